-- Membership of the room-server clusters kept in PostgreSQL. One row per cluster id holds the
-- table's version and its concurrency tag; every change of a silo's row (but not a heartbeat)
-- moves both forward in one transaction, so two servers acting on the same view cannot both win.
CREATE TABLE cluster_versions (
    cluster_id TEXT PRIMARY KEY,
    version INTEGER NOT NULL,
    etag BIGINT NOT NULL
);

-- One row per silo incarnation (address ip:port@generation) in a cluster. etag changes with
-- every update of the row except the heartbeat (i_am_alive). last_update is the latest of the
-- start, heartbeat and suspicion times: dead rows are removed by it.
CREATE TABLE cluster_silos (
    cluster_id TEXT NOT NULL REFERENCES cluster_versions (cluster_id) ON DELETE CASCADE,
    address TEXT NOT NULL,
    status TEXT NOT NULL,
    suspecting_silos TEXT[] NOT NULL,
    suspecting_times TIMESTAMPTZ[] NOT NULL,
    proxy_port INTEGER NOT NULL,
    host_name TEXT,
    silo_name TEXT,
    role_name TEXT,
    update_zone INTEGER NOT NULL,
    fault_zone INTEGER NOT NULL,
    start_time TIMESTAMPTZ NOT NULL,
    i_am_alive TIMESTAMPTZ NOT NULL,
    last_update TIMESTAMPTZ NOT NULL,
    etag BIGINT NOT NULL,
    PRIMARY KEY (cluster_id, address)
);
