-- Request ids kept per account for a day: a repeat answers the first answer and applies nothing.
CREATE TABLE requests (
    account_id TEXT NOT NULL,
    request_id TEXT NOT NULL,
    call TEXT NOT NULL,
    fingerprint TEXT NOT NULL,
    answer TEXT NOT NULL,
    created_at BIGINT NOT NULL,
    PRIMARY KEY (account_id, request_id)
);
CREATE INDEX ix_requests_created ON requests(created_at);

-- Every grant with the reason that allowed it; the key makes a reason's grant happen once.
CREATE TABLE grants (
    account_id TEXT NOT NULL,
    reason TEXT NOT NULL,
    code TEXT NOT NULL,
    once_key TEXT NOT NULL,
    amount BIGINT NOT NULL,
    request_id TEXT NOT NULL,
    granted_at BIGINT NOT NULL,
    PRIMARY KEY (account_id, reason, code, once_key)
);
CREATE INDEX ix_grants_day ON grants(account_id, code, granted_at);

-- Payments by request id, so a purchase grant can name the payment that paid for it.
CREATE TABLE payments (
    account_id TEXT NOT NULL,
    request_id TEXT NOT NULL,
    code TEXT NOT NULL,
    amount BIGINT NOT NULL,
    paid_at BIGINT NOT NULL,
    PRIMARY KEY (account_id, request_id)
);

-- Finish reports of games the realtime server saw, one row per player and game.
CREATE TABLE game_results (
    game_id TEXT NOT NULL,
    account_id TEXT NOT NULL,
    room TEXT NOT NULL,
    app_version TEXT NOT NULL,
    actor INTEGER NOT NULL,
    score INTEGER NOT NULL,
    players INTEGER NOT NULL,
    finished_at BIGINT NOT NULL,
    PRIMARY KEY (game_id, account_id)
);
CREATE INDEX ix_game_results_account ON game_results(account_id, room, finished_at);

-- Wrong passwords in a row per account, and the wait they have earned.
CREATE TABLE sign_in_failures (
    account_id TEXT PRIMARY KEY,
    failures INTEGER NOT NULL,
    locked_until BIGINT NOT NULL,
    trusted_address TEXT
);
