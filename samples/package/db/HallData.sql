-- Hall configuration. Every table is keyed by "sn"; blob cells hold typed values
-- (code 11: int array = count then int32 LE values; code 2: 7-bit length then UTF-8).
CREATE TABLE hall_room (sn INTEGER PRIMARY KEY, name TEXT NOT NULL, capacity INTEGER NOT NULL, min_level INTEGER, reward_ids BLOB);
INSERT INTO hall_room VALUES (1001, '新手房', 4, 1, X'020000000100000005000000');
INSERT INTO hall_room VALUES (1002, '高手房', 6, 10, X'03000000020000000300000004000000');
INSERT INTO hall_room VALUES (1003, 'Practice', 2, NULL, X'00000000');
CREATE TABLE hall_notice (sn TEXT PRIMARY KEY, title TEXT, body BLOB);
INSERT INTO hall_notice VALUES ('welcome', '欢迎', X'0548656C6C6F');
INSERT INTO hall_notice VALUES ('O''Neil', 'quote test', X'00');
