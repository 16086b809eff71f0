-- Rewards bought with Dazid, the vouchers they become, promo codes, store purchases,
-- the unlock level last announced to each player, and the outside pages' form submissions.
CREATE TABLE rewards (
    id                  INTEGER PRIMARY KEY AUTOINCREMENT,
    seed_key            TEXT    UNIQUE,
    club_id             INTEGER REFERENCES clubs(id),      -- null: offered at every club
    name                TEXT    NOT NULL,
    summary             TEXT    NOT NULL DEFAULT '',
    description         TEXT    NOT NULL DEFAULT '',
    cost                INTEGER NOT NULL CHECK (cost >= 0),
    unlock_coins_played INTEGER NOT NULL DEFAULT 0 CHECK (unlock_coins_played >= 0),
    image               TEXT    NOT NULL DEFAULT '',
    epos_code           TEXT    NOT NULL DEFAULT '',
    valid_days          INTEGER NOT NULL DEFAULT 30 CHECK (valid_days > 0),
    sort_order          INTEGER NOT NULL DEFAULT 0,
    active              INTEGER NOT NULL DEFAULT 1
);
CREATE INDEX rewards_club ON rewards (club_id, sort_order, id);

CREATE TABLE vouchers (
    id          INTEGER PRIMARY KEY AUTOINCREMENT,
    code        TEXT    NOT NULL UNIQUE,
    player_id   INTEGER NOT NULL REFERENCES players(id),
    reward_id   INTEGER NOT NULL REFERENCES rewards(id),
    club_id     INTEGER NOT NULL,
    name        TEXT    NOT NULL,
    summary     TEXT    NOT NULL,
    image       TEXT    NOT NULL,
    cost        INTEGER NOT NULL,
    epos        TEXT    NOT NULL,
    issued_at   INTEGER NOT NULL,
    expires_at  INTEGER NOT NULL,
    redeemed_at INTEGER,
    redeemed_by TEXT
);
CREATE INDEX vouchers_player ON vouchers (player_id, id);

CREATE TABLE promo_codes (
    code       TEXT    PRIMARY KEY,
    coins      INTEGER NOT NULL DEFAULT 0 CHECK (coins >= 0),
    dazid      INTEGER NOT NULL DEFAULT 0 CHECK (dazid >= 0),
    club_id    INTEGER REFERENCES clubs(id),               -- null: any club
    expires_at INTEGER,                                    -- null: never
    use_limit  INTEGER,                                    -- null: no limit
    use_count  INTEGER NOT NULL DEFAULT 0,
    created_at INTEGER NOT NULL
);

CREATE TABLE promo_redemptions (
    code        TEXT    NOT NULL REFERENCES promo_codes(code),
    player_id   INTEGER NOT NULL REFERENCES players(id),
    redeemed_at INTEGER NOT NULL,
    PRIMARY KEY (code, player_id)
);

CREATE TABLE purchases (
    order_id       TEXT    PRIMARY KEY,
    player_id      INTEGER NOT NULL REFERENCES players(id),
    product_id     TEXT    NOT NULL,
    purchase_token TEXT    NOT NULL,
    purchase_time  INTEGER NOT NULL,
    coins          INTEGER NOT NULL,
    dazid          INTEGER NOT NULL,
    credited_at    INTEGER NOT NULL
);
CREATE INDEX purchases_player ON purchases (player_id);

CREATE TABLE reward_unlock_notices (
    player_id    INTEGER PRIMARY KEY REFERENCES players(id),
    coins_played INTEGER NOT NULL
);

CREATE TABLE web_form_submissions (
    id         INTEGER PRIMARY KEY AUTOINCREMENT,
    form       TEXT    NOT NULL,
    fields     TEXT    NOT NULL,
    remote_address TEXT NOT NULL DEFAULT '',               -- for the per-address hourly limit
    created_at INTEGER NOT NULL
);
CREATE INDEX web_form_submissions_form ON web_form_submissions (form, id);
CREATE INDEX web_form_submissions_address ON web_form_submissions (remote_address, created_at);

CREATE TABLE password_resets (
    token_hash TEXT    PRIMARY KEY,                        -- SHA-256 of the e-mailed token, hex
    player_id  INTEGER NOT NULL REFERENCES players(id),
    expires_at INTEGER NOT NULL,
    used_at    INTEGER
);
CREATE INDEX password_resets_player ON password_resets (player_id);
