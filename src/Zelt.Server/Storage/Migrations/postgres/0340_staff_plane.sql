-- Staff roles bound to clubs, the staff plane's sign-in tokens, and the audit trail of staff actions.
CREATE TABLE staff_roles (
    player_id   bigint  NOT NULL REFERENCES players(id),
    club_id     integer NOT NULL REFERENCES clubs(id),
    role        text    NOT NULL CHECK (role IN ('owner', 'club_manager', 'cashier')),
    granted_by  bigint  REFERENCES players(id),           -- null: the command line
    granted_at  bigint  NOT NULL,
    PRIMARY KEY (player_id, club_id, role)
);
CREATE INDEX staff_roles_club ON staff_roles (club_id);

CREATE TABLE staff_tokens (
    token_hash  text    PRIMARY KEY,                      -- SHA-256 of the bearer token, hex
    player_id   bigint  NOT NULL REFERENCES players(id),
    created_at  bigint  NOT NULL,
    expires_at  bigint  NOT NULL
);
CREATE INDEX staff_tokens_player ON staff_tokens (player_id);

CREATE TABLE staff_audit (
    id              bigint  GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    actor_player_id bigint,                               -- null: the command line
    actor           text    NOT NULL,
    channel         text    NOT NULL,
    action          text    NOT NULL,
    club_id         integer,
    target          text,
    before_json     text,
    after_json      text,
    created_at      bigint  NOT NULL
);
CREATE INDEX staff_audit_club ON staff_audit (club_id, id);
CREATE INDEX staff_audit_actor ON staff_audit (actor_player_id, id);

-- Accounts that were staff before roles existed manage their own club.
INSERT INTO staff_roles (player_id, club_id, role, granted_by, granted_at)
SELECT id, club_id, 'club_manager', NULL, created_at FROM players WHERE is_staff;
