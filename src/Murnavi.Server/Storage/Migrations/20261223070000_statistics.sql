-- Player statistics by version. A weekly statistic starts a new version at every reset; the
-- others stay at version 0 for ever.
CREATE TABLE statistic_versions (
    name TEXT PRIMARY KEY,
    version BIGINT NOT NULL,
    started_at BIGINT NOT NULL
);

CREATE TABLE player_statistics (
    account_id TEXT NOT NULL REFERENCES accounts(id),
    name TEXT NOT NULL,
    version BIGINT NOT NULL,
    value BIGINT NOT NULL,
    updated_at BIGINT NOT NULL,
    PRIMARY KEY (account_id, name, version)
);
CREATE INDEX ix_player_statistics_board ON player_statistics(name, version, value);

-- One row per weekly reset that has run: the key that makes a reset happen exactly once, even
-- with several servers on one database.
CREATE TABLE weekly_resets (
    week_start BIGINT PRIMARY KEY,
    ran_at BIGINT NOT NULL,
    ended_version BIGINT NOT NULL,
    prized INTEGER NOT NULL
);
