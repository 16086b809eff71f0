-- Lifetime coins played (the sum of coin debits), kept by every balance change.
ALTER TABLE players ADD COLUMN coins_played bigint NOT NULL DEFAULT 0;
UPDATE players p SET coins_played = s.played
FROM (SELECT player_id, -SUM(coins_delta) AS played FROM ledger WHERE coins_delta < 0 GROUP BY player_id) s
WHERE s.player_id = p.id;
