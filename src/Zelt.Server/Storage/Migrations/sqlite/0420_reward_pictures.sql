-- Reward pictures uploaded through the console, re-encoded as PNG and kept by content hash.
CREATE TABLE reward_pictures (
    image_key  TEXT    PRIMARY KEY,
    png        BLOB    NOT NULL,
    created_at INTEGER NOT NULL
);
