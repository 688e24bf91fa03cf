-- The daily-reward calendar of each account, kept by the server's clock. "claimed" holds one
-- pair of characters per calendar position: 'R' or '-' for the regular reward, 'X' or '-' for
-- the extra one.
CREATE TABLE daily_reward_calendars (
    account_id TEXT PRIMARY KEY REFERENCES accounts(id),
    days_collected INTEGER NOT NULL,
    last_claim_at BIGINT,
    claimed TEXT NOT NULL,
    updated_at BIGINT NOT NULL
);

-- One-time advert tickets: issued when an advert starts, used up by the grant after it has run.
CREATE TABLE advert_tickets (
    ticket TEXT PRIMARY KEY,
    account_id TEXT NOT NULL REFERENCES accounts(id),
    kind TEXT NOT NULL,
    advert_id TEXT NOT NULL,
    length_ms BIGINT NOT NULL,
    issued_at BIGINT NOT NULL,
    used_at BIGINT
);
CREATE INDEX ix_advert_tickets_account ON advert_tickets(account_id, issued_at);

-- Store adverts watched per kind in the current period (the period restarts once its length has
-- passed since the last one).
CREATE TABLE advert_allowances (
    account_id TEXT NOT NULL REFERENCES accounts(id),
    kind TEXT NOT NULL,
    watched INTEGER NOT NULL,
    last_at BIGINT NOT NULL,
    PRIMARY KEY (account_id, kind)
);
