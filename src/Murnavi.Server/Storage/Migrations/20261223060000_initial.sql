-- Accounts and their sign-in credentials. Lookup keys (e-mail, user name, display name) are
-- stored folded to lower case so uniqueness ignores case.
CREATE TABLE accounts (
    id TEXT PRIMARY KEY,
    created_at BIGINT NOT NULL,
    device_id TEXT UNIQUE,
    email TEXT,
    email_key TEXT UNIQUE,
    username TEXT,
    username_key TEXT UNIQUE,
    password_hash TEXT,
    display_name TEXT,
    display_name_key TEXT UNIQUE,
    status INTEGER NOT NULL DEFAULT 0,
    status_changed_at BIGINT
);

-- Only a hash of each ticket is kept: a copy of the database does not hold usable sessions.
CREATE TABLE sessions (
    ticket_hash TEXT PRIMARY KEY,
    account_id TEXT NOT NULL REFERENCES accounts(id),
    created_at BIGINT NOT NULL,
    expires_at BIGINT NOT NULL
);
CREATE INDEX ix_sessions_account ON sessions(account_id);

CREATE TABLE user_data (
    account_id TEXT NOT NULL REFERENCES accounts(id),
    data_key TEXT NOT NULL,
    value TEXT NOT NULL,
    updated_at BIGINT NOT NULL,
    PRIMARY KEY (account_id, data_key)
);

-- recharge_anchor: the instant from which the next automatic stamina point is counted.
CREATE TABLE currencies (
    account_id TEXT NOT NULL REFERENCES accounts(id),
    code TEXT NOT NULL,
    balance BIGINT NOT NULL CHECK (balance >= 0),
    recharge_anchor BIGINT NOT NULL,
    PRIMARY KEY (account_id, code)
);

CREATE TABLE title_data (
    data_key TEXT PRIMARY KEY,
    value TEXT NOT NULL,
    updated_at BIGINT NOT NULL
);

CREATE TABLE title_news (
    id TEXT PRIMARY KEY,
    title TEXT NOT NULL,
    published_at BIGINT NOT NULL,
    body TEXT NOT NULL
);

CREATE TABLE remote_config (
    config_key TEXT PRIMARY KEY,
    value TEXT NOT NULL,
    updated_at BIGINT NOT NULL
);

CREATE TABLE analytics_events (
    id {{autoid}},
    received_at BIGINT NOT NULL,
    account_id TEXT,
    installation_id TEXT,
    name TEXT NOT NULL,
    kind TEXT NOT NULL,
    parameters TEXT NOT NULL
);
CREATE INDEX ix_analytics_events_name ON analytics_events(name);

CREATE TABLE analytics_user_properties (
    subject TEXT NOT NULL,
    prop TEXT NOT NULL,
    value TEXT NOT NULL,
    updated_at BIGINT NOT NULL,
    PRIMARY KEY (subject, prop)
);

CREATE TABLE crash_reports (
    id {{autoid}},
    received_at BIGINT NOT NULL,
    account_id TEXT,
    installation_id TEXT,
    body TEXT NOT NULL
);

-- A push token identifies one device; registering it for another account moves it.
CREATE TABLE push_devices (
    token TEXT PRIMARY KEY,
    account_id TEXT NOT NULL REFERENCES accounts(id),
    registered_at BIGINT NOT NULL
);
CREATE INDEX ix_push_devices_account ON push_devices(account_id);

CREATE TABLE push_users (
    account_id TEXT PRIMARY KEY REFERENCES accounts(id),
    external_id TEXT,
    opted_in INTEGER NOT NULL DEFAULT 1,
    updated_at BIGINT NOT NULL
);

CREATE TABLE push_emails (
    account_id TEXT NOT NULL REFERENCES accounts(id),
    email TEXT NOT NULL,
    PRIMARY KEY (account_id, email)
);

CREATE TABLE push_aliases (
    account_id TEXT NOT NULL REFERENCES accounts(id),
    alias_key TEXT NOT NULL,
    alias_value TEXT NOT NULL,
    PRIMARY KEY (account_id, alias_key)
);
