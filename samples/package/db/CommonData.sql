-- Shared configuration. Every table is keyed by "sn".
CREATE TABLE common_item (sn INTEGER PRIMARY KEY, name TEXT NOT NULL, price REAL, stack INTEGER, weights BLOB);
INSERT INTO common_item VALUES (1, 'Gold', 1.0, 9999, X'020000000000803F00000040');
INSERT INTO common_item VALUES (2, '钻石', 10.5, 999, X'01000000CDCC4C3E');
INSERT INTO common_item VALUES (3, 'Ticket', 0.0, 1, NULL);
CREATE TABLE common_text (sn TEXT PRIMARY KEY, zh TEXT, en TEXT);
INSERT INTO common_text VALUES ('ok', '确定', 'OK');
INSERT INTO common_text VALUES ('cancel', '取消', 'Cancel');
