-- Staff roles bound to clubs, the staff plane's sign-in tokens, and the audit trail of staff actions.
CREATE TABLE staff_roles (
    player_id   INTEGER NOT NULL REFERENCES players(id),
    club_id     INTEGER NOT NULL REFERENCES clubs(id),
    role        TEXT    NOT NULL CHECK (role IN ('owner', 'club_manager', 'cashier')),
    granted_by  INTEGER REFERENCES players(id),           -- null: the command line
    granted_at  INTEGER NOT NULL,
    PRIMARY KEY (player_id, club_id, role)
);
CREATE INDEX staff_roles_club ON staff_roles (club_id);

CREATE TABLE staff_tokens (
    token_hash  TEXT    PRIMARY KEY,                      -- SHA-256 of the bearer token, hex
    player_id   INTEGER NOT NULL REFERENCES players(id),
    created_at  INTEGER NOT NULL,
    expires_at  INTEGER NOT NULL
);
CREATE INDEX staff_tokens_player ON staff_tokens (player_id);

CREATE TABLE staff_audit (
    id              INTEGER PRIMARY KEY AUTOINCREMENT,
    actor_player_id INTEGER,                              -- null: the command line
    actor           TEXT    NOT NULL,
    channel         TEXT    NOT NULL,
    action          TEXT    NOT NULL,
    club_id         INTEGER,
    target          TEXT,
    before_json     TEXT,
    after_json      TEXT,
    created_at      INTEGER NOT NULL
);
CREATE INDEX staff_audit_club ON staff_audit (club_id, id);
CREATE INDEX staff_audit_actor ON staff_audit (actor_player_id, id);

-- Accounts that were staff before roles existed manage their own club.
INSERT INTO staff_roles (player_id, club_id, role, granted_by, granted_at)
SELECT id, club_id, 'club_manager', NULL, created_at FROM players WHERE is_staff = 1;
