-- Every recording /scores judged: who sent it, from where, when, what its replay proved or why it was refused.
-- The recording itself is kept only while it holds a place on a board (scores.recording).
CREATE TABLE score_submissions (
    id {{autoid}},
    install TEXT NOT NULL,
    address TEXT NOT NULL,
    received_at BIGINT NOT NULL,
    build INTEGER NOT NULL,
    day INTEGER NOT NULL,
    accepted INTEGER NOT NULL,
    score INTEGER NOT NULL,
    reason TEXT NOT NULL,
    -- The run's fingerprint: its track and its input, whatever else the file says ('' when unreadable).
    run_sha256 TEXT NOT NULL,
    recording_bytes INTEGER NOT NULL
);
CREATE INDEX score_submissions_install ON score_submissions (install, received_at);
CREATE INDEX score_submissions_received ON score_submissions (received_at);
-- One run counts for the install that sent it first.
CREATE INDEX score_submissions_run ON score_submissions (run_sha256);

-- Each board's best of each install. board: 0 the all-time board, yyyymmdd the daily run's board of that day.
-- submission (the id of the submission that set it) orders equal scores: the earlier one first.
CREATE TABLE scores (
    board INTEGER NOT NULL,
    install TEXT NOT NULL,
    score INTEGER NOT NULL,
    submission BIGINT NOT NULL,
    achieved_at BIGINT NOT NULL,
    recording {{bytes}} NOT NULL,
    PRIMARY KEY (board, install)
);
-- The top of a board and the count of places above one install both walk this index.
CREATE INDEX scores_ranking ON scores (board, score DESC, submission);
