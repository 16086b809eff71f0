-- Board reads and settlement look up one club's board and period, best score first.
DROP INDEX IF EXISTS ix_lb_scores_rank;
CREATE INDEX ix_lb_scores_club_rank ON lb_scores (club_id, board, period, score DESC, updated_ms, player_id);
