-- Clubs, rosters, devices, players, the wallet ledger and sign-in throttling.
CREATE TABLE clubs (
    id          INTEGER PRIMARY KEY,
    name        TEXT    NOT NULL,
    logo_base64 TEXT    NOT NULL DEFAULT '',
    is_upcoming INTEGER NOT NULL DEFAULT 0,
    lat         REAL    NOT NULL,
    lon         REAL    NOT NULL,
    time_zone   TEXT    NOT NULL
);

CREATE TABLE club_members (
    club_id       INTEGER NOT NULL REFERENCES clubs(id),
    badge_no      TEXT    NOT NULL,
    date_of_birth TEXT    NOT NULL,
    first_name    TEXT    NOT NULL DEFAULT '',
    last_name     TEXT    NOT NULL DEFAULT '',
    PRIMARY KEY (club_id, badge_no)
);

CREATE TABLE devices (
    id           TEXT    PRIMARY KEY,
    device_key   TEXT    NOT NULL UNIQUE,
    device_os    TEXT    NOT NULL DEFAULT '',
    created_at   INTEGER NOT NULL,
    last_seen_at INTEGER NOT NULL
);

CREATE TABLE players (
    id                    INTEGER PRIMARY KEY AUTOINCREMENT,
    player_key            TEXT    NOT NULL UNIQUE,
    email                 TEXT    NOT NULL,
    password_hash         TEXT    NOT NULL,
    display_name          TEXT    NOT NULL,
    club_id               INTEGER NOT NULL REFERENCES clubs(id),
    first_name            TEXT    NOT NULL DEFAULT '',
    last_name             TEXT    NOT NULL DEFAULT '',
    date_of_birth         TEXT    NOT NULL,
    marketing_consent     INTEGER NOT NULL DEFAULT 0,
    is_member             INTEGER NOT NULL DEFAULT 0,
    badge_no              TEXT,
    coins                 INTEGER NOT NULL DEFAULT 0 CHECK (coins >= 0),
    dazid                 INTEGER NOT NULL DEFAULT 0 CHECK (dazid >= 0),
    iap_count             INTEGER NOT NULL DEFAULT 0,
    voucher_count         INTEGER NOT NULL DEFAULT 0,
    is_staff              INTEGER NOT NULL DEFAULT 0,
    is_suspended          INTEGER NOT NULL DEFAULT 0,
    created_at            INTEGER NOT NULL,
    last_daily_bonus_date TEXT
);
CREATE UNIQUE INDEX players_email_key ON players (lower(email));
CREATE UNIQUE INDEX players_member_badge ON players (club_id, badge_no) WHERE badge_no IS NOT NULL;

CREATE TABLE ledger (
    id          INTEGER PRIMARY KEY AUTOINCREMENT,
    player_id   INTEGER NOT NULL REFERENCES players(id),
    coins_delta INTEGER NOT NULL,
    dazid_delta INTEGER NOT NULL,
    coins_after INTEGER NOT NULL,
    dazid_after INTEGER NOT NULL,
    reason      TEXT    NOT NULL,
    reference   TEXT,
    created_at  INTEGER NOT NULL
);
CREATE INDEX ledger_player ON ledger (player_id, id);

CREATE TABLE info_modals (
    key     TEXT PRIMARY KEY,
    message TEXT NOT NULL
);

CREATE TABLE login_failures (
    id             INTEGER PRIMARY KEY AUTOINCREMENT,
    account_key    TEXT    NOT NULL,
    remote_address TEXT    NOT NULL,
    created_at     INTEGER NOT NULL
);
CREATE INDEX login_failures_account ON login_failures (account_key, created_at);
CREATE INDEX login_failures_address ON login_failures (remote_address, created_at);
