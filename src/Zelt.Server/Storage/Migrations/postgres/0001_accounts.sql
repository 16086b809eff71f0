-- Clubs, rosters, devices, players, the wallet ledger and sign-in throttling.
CREATE TABLE clubs (
    id          integer PRIMARY KEY,
    name        text    NOT NULL,
    logo_base64 text    NOT NULL DEFAULT '',
    is_upcoming boolean NOT NULL DEFAULT false,
    lat         double precision NOT NULL,
    lon         double precision NOT NULL,
    time_zone   text    NOT NULL
);

CREATE TABLE club_members (
    club_id       integer NOT NULL REFERENCES clubs(id),
    badge_no      text    NOT NULL,
    date_of_birth text    NOT NULL,
    first_name    text    NOT NULL DEFAULT '',
    last_name     text    NOT NULL DEFAULT '',
    PRIMARY KEY (club_id, badge_no)
);

CREATE TABLE devices (
    id           text   PRIMARY KEY,
    device_key   text   NOT NULL UNIQUE,
    device_os    text   NOT NULL DEFAULT '',
    created_at   bigint NOT NULL,
    last_seen_at bigint NOT NULL
);

CREATE TABLE players (
    id                    bigint  GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    player_key            text    NOT NULL UNIQUE,
    email                 text    NOT NULL,
    password_hash         text    NOT NULL,
    display_name          text    NOT NULL,
    club_id               integer NOT NULL REFERENCES clubs(id),
    first_name            text    NOT NULL DEFAULT '',
    last_name             text    NOT NULL DEFAULT '',
    date_of_birth         text    NOT NULL,
    marketing_consent     boolean NOT NULL DEFAULT false,
    is_member             boolean NOT NULL DEFAULT false,
    badge_no              text,
    coins                 bigint  NOT NULL DEFAULT 0 CHECK (coins >= 0),
    dazid                 bigint  NOT NULL DEFAULT 0 CHECK (dazid >= 0),
    iap_count             integer NOT NULL DEFAULT 0,
    voucher_count         integer NOT NULL DEFAULT 0,
    is_staff              boolean NOT NULL DEFAULT false,
    is_suspended          boolean NOT NULL DEFAULT false,
    created_at            bigint  NOT NULL,
    last_daily_bonus_date text
);
CREATE UNIQUE INDEX players_email_key ON players (lower(email));
CREATE UNIQUE INDEX players_member_badge ON players (club_id, badge_no) WHERE badge_no IS NOT NULL;

CREATE TABLE ledger (
    id          bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    player_id   bigint NOT NULL REFERENCES players(id),
    coins_delta bigint NOT NULL,
    dazid_delta bigint NOT NULL,
    coins_after bigint NOT NULL,
    dazid_after bigint NOT NULL,
    reason      text   NOT NULL,
    reference   text,
    created_at  bigint NOT NULL
);
CREATE INDEX ledger_player ON ledger (player_id, id);

CREATE TABLE info_modals (
    key     text PRIMARY KEY,
    message text NOT NULL
);

CREATE TABLE login_failures (
    id             bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    account_key    text   NOT NULL,
    remote_address text   NOT NULL,
    created_at     bigint NOT NULL
);
CREATE INDEX login_failures_account ON login_failures (account_key, created_at);
CREATE INDEX login_failures_address ON login_failures (remote_address, created_at);
