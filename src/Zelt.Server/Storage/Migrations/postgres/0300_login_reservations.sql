-- A sign-in attempt is written before its password is checked; a success takes it back and stops
-- the account's earlier failures counting against the account (they still count against the address).
ALTER TABLE login_failures ADD COLUMN account_counted integer NOT NULL DEFAULT 1;
