-- The first outcome of each money request (a voucher claim, a promo redemption, a purchase), by the
-- player and the frame's request id: a request sent again with the same id is answered from here.
CREATE TABLE request_outcomes (
    player_id   INTEGER NOT NULL REFERENCES players(id),
    request_id  TEXT    NOT NULL,
    event_key   TEXT    NOT NULL,
    outcome     TEXT    NOT NULL,
    created_at  INTEGER NOT NULL,
    PRIMARY KEY (player_id, request_id)
);
