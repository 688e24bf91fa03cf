-- Request counts per key and fixed window, shared by every server on the database, so a limit
-- holds for the whole service and not once per server. Old windows are deleted as new ones fill.
CREATE TABLE rate_windows (
    key TEXT NOT NULL,
    window_start BIGINT NOT NULL,
    count BIGINT NOT NULL,
    PRIMARY KEY (key, window_start)
);
