-- Resume tokens: a signed-in socket that drops comes back as the same player with one of these.
-- Only the SHA-256 of a token is kept; a token is good for one player on one device until it expires.
CREATE TABLE resume_tokens (
    token_hash  TEXT    PRIMARY KEY,
    player_id   BIGINT  NOT NULL REFERENCES players (id) ON DELETE CASCADE,
    device_id   TEXT    NOT NULL,
    created_at  BIGINT  NOT NULL,
    expires_at  BIGINT  NOT NULL
);
CREATE INDEX resume_tokens_player ON resume_tokens (player_id, device_id);
