-- Players' password sign-ins (when and from where), for the staff console; kept for 180 days.
CREATE TABLE player_sign_ins (
    id             bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    player_id      BIGINT NOT NULL REFERENCES players(id),
    remote_address TEXT   NOT NULL,
    created_at     BIGINT NOT NULL
);
CREATE INDEX player_sign_ins_player ON player_sign_ins (player_id, id);
