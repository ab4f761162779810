SELECT f.level AS level, f.started AS players, COALESCE(h.restarts, 0) AS restarts, COALESCE(h.hints, 0) AS hints,
    COALESCE(h.skips, 0) AS skips, COALESCE(h.key_videos, 0) AS key_videos
FROM level_funnel AS f
LEFT JOIN level_help AS h ON h.level = f.level
ORDER BY f.level;
