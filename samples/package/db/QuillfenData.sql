-- Quillfen game configuration. Every table is keyed by "sn".
CREATE TABLE qf_level (sn INTEGER PRIMARY KEY, exp INTEGER NOT NULL, title TEXT, flags BLOB);
INSERT INTO qf_level VALUES (1, 0, '学徒', X'0200000001000000');
INSERT INTO qf_level VALUES (2, 100, '骑士', X'020000000100000000000000');
INSERT INTO qf_level VALUES (3, 300, 'Sage', X'03000000010001');
