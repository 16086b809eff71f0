-- The open hand of a multi-step game (blackjack), one per game session.
CREATE TABLE game_hands (
    session_id BIGINT PRIMARY KEY,
    state      TEXT    NOT NULL,
    updated_ms BIGINT NOT NULL
);
