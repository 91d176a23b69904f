-- The players' reports, one row per distinct report (install, kind, message, stack) and duplicate window.
CREATE TABLE reports (
    id {{autoid}},
    fingerprint TEXT NOT NULL,
    window_start BIGINT NOT NULL,
    first_seen BIGINT NOT NULL,
    last_seen BIGINT NOT NULL,
    hits INTEGER NOT NULL,
    install TEXT NOT NULL,
    address TEXT NOT NULL,
    kind TEXT NOT NULL,
    build INTEGER NOT NULL,
    version TEXT NOT NULL,
    device TEXT NOT NULL,
    os TEXT NOT NULL,
    gpu TEXT NOT NULL,
    memory_mb INTEGER NOT NULL,
    game_time REAL NOT NULL,
    message TEXT NOT NULL,
    stack TEXT NOT NULL,
    log TEXT NOT NULL,
    exit_json TEXT NOT NULL,
    recording TEXT NOT NULL
);
CREATE UNIQUE INDEX reports_duplicates ON reports (fingerprint, window_start);
CREATE INDEX reports_last_seen ON reports (last_seen);
CREATE INDEX reports_install ON reports (install);

-- Request counters of the rate limits, shared by every instance: one row per key and window.
CREATE TABLE rate_counters (
    bucket_key TEXT NOT NULL,
    window_start BIGINT NOT NULL,
    hits INTEGER NOT NULL,
    expires BIGINT NOT NULL,
    PRIMARY KEY (bucket_key, window_start)
);
CREATE INDEX rate_counters_expires ON rate_counters (expires);
