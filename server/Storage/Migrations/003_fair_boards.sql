-- Who owns each run: what it played (its track and its moves up to the first crash, to a tolerance), claimed in the
-- transaction that puts it on a board, by the first install to have it accepted.
CREATE TABLE score_runs (
    run_key TEXT PRIMARY KEY,
    install TEXT NOT NULL,
    submission BIGINT NOT NULL
);

-- Each install the boards know: the address it first came from, and what its own replayed runs prove it earned
-- (the mission level reached, the coins picked up), which a claimed start must not go beyond.
CREATE TABLE score_installs (
    install TEXT PRIMARY KEY,
    address TEXT NOT NULL,
    first_seen BIGINT NOT NULL,
    verified_level INTEGER NOT NULL,
    verified_coins BIGINT NOT NULL
);
CREATE INDEX score_installs_address ON score_installs (address, first_seen);

-- The score the replay of a recording's input reached (-1 when it was not replayed): the same input sent again
-- with other end figures is refused without playing it again.
ALTER TABLE score_submissions ADD COLUMN replayed_score INTEGER NOT NULL DEFAULT -1;

-- The sweep of old submissions finds a claim's run and a board line's submission by these.
CREATE INDEX score_runs_submission ON score_runs (submission);
CREATE INDEX scores_submission ON scores (submission);

-- Each board's lines counted by bands of score (score / 64): a place is the bands above plus its own band's lines
-- above it, whatever the length of the board.
CREATE TABLE score_bands (
    board INTEGER NOT NULL,
    band INTEGER NOT NULL,
    lines BIGINT NOT NULL,
    PRIMARY KEY (board, band)
);
INSERT INTO score_bands (board, band, lines) SELECT board, score / 64, COUNT(*) FROM scores GROUP BY board, score / 64;
