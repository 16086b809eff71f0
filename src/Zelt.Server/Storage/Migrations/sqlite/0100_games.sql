-- Games, jackpots, leaderboards, wheel, events and referrals. Times are unix milliseconds (UTC).
CREATE TABLE game_settings (
    key   TEXT PRIMARY KEY,
    value TEXT NOT NULL
);

CREATE TABLE game_favourites (
    player_id  INTEGER NOT NULL,
    game_id    INTEGER NOT NULL,
    created_ms INTEGER NOT NULL,
    PRIMARY KEY (player_id, game_id)
);

CREATE TABLE game_sessions (
    id          INTEGER PRIMARY KEY AUTOINCREMENT,
    token_hash  TEXT    NOT NULL UNIQUE,
    player_id   INTEGER NOT NULL,
    game_id     INTEGER NOT NULL,
    player_ip   TEXT    NOT NULL,
    created_ms  INTEGER NOT NULL,
    expires_ms  INTEGER NOT NULL,
    next_seq    INTEGER NOT NULL DEFAULT 1,
    closed      INTEGER NOT NULL DEFAULT 0
);
CREATE INDEX ix_game_sessions_player ON game_sessions (player_id);

CREATE TABLE game_rounds (
    id          INTEGER PRIMARY KEY AUTOINCREMENT,
    session_id  INTEGER NOT NULL,
    player_id   INTEGER NOT NULL,
    game_id     INTEGER NOT NULL,
    seq         INTEGER NOT NULL,
    bet         INTEGER NOT NULL,
    win         INTEGER NOT NULL,
    jackpot_win INTEGER NOT NULL DEFAULT 0,
    outcome     TEXT    NOT NULL,
    created_ms  INTEGER NOT NULL,
    UNIQUE (session_id, seq)
);
CREATE INDEX ix_game_rounds_game_time ON game_rounds (game_id, created_ms);

CREATE TABLE jackpots (
    id         TEXT PRIMARY KEY,
    seed       INTEGER NOT NULL,
    value      INTEGER NOT NULL,
    updated_ms INTEGER NOT NULL
);

CREATE TABLE jackpot_wins (
    id         INTEGER PRIMARY KEY AUTOINCREMENT,
    jackpot_id TEXT    NOT NULL,
    player_id  INTEGER NOT NULL,
    game_id    INTEGER NOT NULL,
    amount     INTEGER NOT NULL,
    created_ms INTEGER NOT NULL
);

CREATE TABLE lb_scores (
    board      TEXT    NOT NULL,
    club_id    INTEGER NOT NULL,
    period     TEXT    NOT NULL,
    player_id  INTEGER NOT NULL,
    score      INTEGER NOT NULL,
    updated_ms INTEGER NOT NULL,
    PRIMARY KEY (board, club_id, period, player_id)
);
CREATE INDEX ix_lb_scores_rank ON lb_scores (board, club_id, period, score);

CREATE TABLE lb_settlements (
    board      TEXT    NOT NULL,
    club_id    INTEGER NOT NULL,
    period     TEXT    NOT NULL,
    settled_ms INTEGER NOT NULL,
    PRIMARY KEY (board, club_id, period)
);

CREATE TABLE lb_rewards (
    id           INTEGER PRIMARY KEY AUTOINCREMENT,
    player_id    INTEGER NOT NULL,
    board        TEXT    NOT NULL,
    club_id      INTEGER NOT NULL,
    period       TEXT    NOT NULL,
    rank         INTEGER NOT NULL,
    coins        INTEGER NOT NULL,
    message      TEXT    NOT NULL,
    created_ms   INTEGER NOT NULL,
    delivered_ms INTEGER,
    UNIQUE (board, club_id, period, player_id)
);
CREATE INDEX ix_lb_rewards_player ON lb_rewards (player_id, delivered_ms);

CREATE TABLE wheel_spins (
    player_id    INTEGER PRIMARY KEY,
    last_spin_ms INTEGER NOT NULL,
    last_value   INTEGER NOT NULL,
    spins        INTEGER NOT NULL
);

CREATE TABLE club_events (
    id              INTEGER PRIMARY KEY AUTOINCREMENT,
    club_id         INTEGER NOT NULL,
    title           TEXT    NOT NULL,
    subtitle        TEXT    NOT NULL,
    description     TEXT    NOT NULL,
    buy_ticket_link TEXT    NOT NULL,
    price           TEXT    NOT NULL,
    venue           TEXT    NOT NULL,
    event_date      TEXT    NOT NULL,
    event_time      TEXT    NOT NULL,
    theme           TEXT    NOT NULL,
    created_ms      INTEGER NOT NULL
);
CREATE INDEX ix_club_events_club ON club_events (club_id, event_date);

CREATE TABLE referral_codes (
    player_id  INTEGER PRIMARY KEY,
    code       TEXT    NOT NULL UNIQUE,
    created_ms INTEGER NOT NULL
);
