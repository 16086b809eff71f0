-- Each qualifying round adds a row here instead of updating the shared pool row, so concurrent rounds
-- never conflict on one row. A pool's value is jackpots.value plus its rows; folding and wins move them.
CREATE TABLE jackpot_contributions (
    id         BIGSERIAL PRIMARY KEY,
    jackpot_id TEXT   NOT NULL,
    amount     BIGINT NOT NULL,
    created_ms BIGINT NOT NULL
);
CREATE INDEX ix_jackpot_contributions_pool ON jackpot_contributions (jackpot_id, id);

-- How many times the pool has been won; a client seeing it change knows a lower value is a win.
ALTER TABLE jackpots ADD COLUMN wins BIGINT NOT NULL DEFAULT 0;
