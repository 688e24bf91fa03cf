-- Events carry the id the game gave them, so a batch sent again after a lost answer is stored once.
ALTER TABLE analytics_events ADD COLUMN event_id TEXT;
CREATE UNIQUE INDEX ux_analytics_events_event_id ON analytics_events(installation_id, event_id);
CREATE INDEX ix_analytics_events_received_at ON analytics_events(received_at);
