-- When each player last opened the share of the weekly position; a claim of the weekly share
-- reward must come long enough after it (the player was away sharing).
CREATE TABLE weekly_share_starts (
    account_id TEXT PRIMARY KEY REFERENCES accounts(id),
    started_at BIGINT NOT NULL
);
