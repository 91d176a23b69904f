-- What a board line's page shows besides its score: the metres run and the highest floor reached, both up to the
-- run's first crash like the score (0 for lines kept before they were noted).
ALTER TABLE scores ADD COLUMN distance INTEGER NOT NULL DEFAULT 0;
ALTER TABLE scores ADD COLUMN max_floor INTEGER NOT NULL DEFAULT 0;
