-- Lifetime coins played (the sum of coin debits), kept by every balance change.
ALTER TABLE players ADD COLUMN coins_played INTEGER NOT NULL DEFAULT 0;
UPDATE players SET coins_played = COALESCE((SELECT -SUM(l.coins_delta) FROM ledger l WHERE l.player_id = players.id AND l.coins_delta < 0), 0);
