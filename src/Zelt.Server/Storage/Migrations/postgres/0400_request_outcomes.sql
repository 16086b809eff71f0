-- The first outcome of each money request (a voucher claim, a promo redemption, a purchase), by the
-- player and the frame's request id: a request sent again with the same id is answered from here.
CREATE TABLE request_outcomes (
    player_id   bigint NOT NULL REFERENCES players(id),
    request_id  text   NOT NULL,
    event_key   text   NOT NULL,
    outcome     text   NOT NULL,
    created_at  bigint NOT NULL,
    PRIMARY KEY (player_id, request_id)
);
