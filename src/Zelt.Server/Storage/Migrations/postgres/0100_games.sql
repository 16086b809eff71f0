-- Games, jackpots, leaderboards, wheel, events and referrals. Times are unix milliseconds (UTC).
CREATE TABLE game_settings (
    key   TEXT PRIMARY KEY,
    value TEXT NOT NULL
);

CREATE TABLE game_favourites (
    player_id  BIGINT NOT NULL,
    game_id    BIGINT NOT NULL,
    created_ms BIGINT NOT NULL,
    PRIMARY KEY (player_id, game_id)
);

CREATE TABLE game_sessions (
    id          BIGSERIAL PRIMARY KEY,
    token_hash  TEXT    NOT NULL UNIQUE,
    player_id   BIGINT NOT NULL,
    game_id     BIGINT NOT NULL,
    player_ip   TEXT    NOT NULL,
    created_ms  BIGINT NOT NULL,
    expires_ms  BIGINT NOT NULL,
    next_seq    BIGINT NOT NULL DEFAULT 1,
    closed      BIGINT NOT NULL DEFAULT 0
);
CREATE INDEX ix_game_sessions_player ON game_sessions (player_id);

CREATE TABLE game_rounds (
    id          BIGSERIAL PRIMARY KEY,
    session_id  BIGINT NOT NULL,
    player_id   BIGINT NOT NULL,
    game_id     BIGINT NOT NULL,
    seq         BIGINT NOT NULL,
    bet         BIGINT NOT NULL,
    win         BIGINT NOT NULL,
    jackpot_win BIGINT NOT NULL DEFAULT 0,
    outcome     TEXT    NOT NULL,
    created_ms  BIGINT NOT NULL,
    UNIQUE (session_id, seq)
);
CREATE INDEX ix_game_rounds_game_time ON game_rounds (game_id, created_ms);

CREATE TABLE jackpots (
    id         TEXT PRIMARY KEY,
    seed       BIGINT NOT NULL,
    value      BIGINT NOT NULL,
    updated_ms BIGINT NOT NULL
);

CREATE TABLE jackpot_wins (
    id         BIGSERIAL PRIMARY KEY,
    jackpot_id TEXT    NOT NULL,
    player_id  BIGINT NOT NULL,
    game_id    BIGINT NOT NULL,
    amount     BIGINT NOT NULL,
    created_ms BIGINT NOT NULL
);

CREATE TABLE lb_scores (
    board      TEXT    NOT NULL,
    club_id    BIGINT NOT NULL,
    period     TEXT    NOT NULL,
    player_id  BIGINT NOT NULL,
    score      BIGINT NOT NULL,
    updated_ms BIGINT NOT NULL,
    PRIMARY KEY (board, club_id, period, player_id)
);
CREATE INDEX ix_lb_scores_rank ON lb_scores (board, club_id, period, score);

CREATE TABLE lb_settlements (
    board      TEXT    NOT NULL,
    club_id    BIGINT NOT NULL,
    period     TEXT    NOT NULL,
    settled_ms BIGINT NOT NULL,
    PRIMARY KEY (board, club_id, period)
);

CREATE TABLE lb_rewards (
    id           BIGSERIAL PRIMARY KEY,
    player_id    BIGINT NOT NULL,
    board        TEXT    NOT NULL,
    club_id      BIGINT NOT NULL,
    period       TEXT    NOT NULL,
    rank         BIGINT NOT NULL,
    coins        BIGINT NOT NULL,
    message      TEXT    NOT NULL,
    created_ms   BIGINT NOT NULL,
    delivered_ms BIGINT,
    UNIQUE (board, club_id, period, player_id)
);
CREATE INDEX ix_lb_rewards_player ON lb_rewards (player_id, delivered_ms);

CREATE TABLE wheel_spins (
    player_id    BIGINT PRIMARY KEY,
    last_spin_ms BIGINT NOT NULL,
    last_value   BIGINT NOT NULL,
    spins        BIGINT NOT NULL
);

CREATE TABLE club_events (
    id              BIGSERIAL PRIMARY KEY,
    club_id         BIGINT NOT NULL,
    title           TEXT    NOT NULL,
    subtitle        TEXT    NOT NULL,
    description     TEXT    NOT NULL,
    buy_ticket_link TEXT    NOT NULL,
    price           TEXT    NOT NULL,
    venue           TEXT    NOT NULL,
    event_date      TEXT    NOT NULL,
    event_time      TEXT    NOT NULL,
    theme           TEXT    NOT NULL,
    created_ms      BIGINT NOT NULL
);
CREATE INDEX ix_club_events_club ON club_events (club_id, event_date);

CREATE TABLE referral_codes (
    player_id  BIGINT PRIMARY KEY,
    code       TEXT    NOT NULL UNIQUE,
    created_ms BIGINT NOT NULL
);
