-- Demo events are generated from recurring templates for the weeks ahead; each occurrence has a key so it is added once.
ALTER TABLE club_events ADD COLUMN demo_key TEXT;
CREATE UNIQUE INDEX ux_club_events_demo ON club_events (club_id, demo_key);

-- The demo rows of the first seed were dated by fixed offsets from the first start (wrong weekdays, a feed
-- that ran dry); they are replaced by the generated ones.
DELETE FROM club_events WHERE buy_ticket_link = '' AND demo_key IS NULL
    AND title IN ('Friday Night Jazz', 'Sunday Roast Carvery', 'Members'' Trivia Night', 'Comedy Gala', 'New Year''s Eve Party');
DELETE FROM game_settings WHERE key = 'events_seeded';
