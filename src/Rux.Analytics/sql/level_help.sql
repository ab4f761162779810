-- Per level: replays from the win box, hints and skips bought, and videos asked for to earn keys.
CREATE VIEW level_help AS
SELECT
    level,
    SUM(CASE WHEN event = 'level_restart' THEN 1 ELSE 0 END) AS restarts,
    SUM(CASE WHEN event = 'hint_bought' THEN 1 ELSE 0 END) AS hints,
    SUM(CASE WHEN event = 'skip_bought' THEN 1 ELSE 0 END) AS skips,
    SUM(CASE WHEN event = 'key_bought' THEN 1 ELSE 0 END) AS key_videos
FROM events
WHERE level IS NOT NULL
GROUP BY level;
