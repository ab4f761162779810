-- The ten levels where most players stopped without finishing, with what they bought and how long finishers took.
SELECT
    f.level AS level,
    f.started AS started,
    f.stalled AS stalled,
    f.stalled * 1.0 / f.started AS stall_share,
    COALESCE(h.hints, 0) AS hints,
    COALESCE(h.skips, 0) AS skips,
    t.median_seconds AS median_seconds
FROM level_funnel AS f
LEFT JOIN level_help AS h ON h.level = f.level
LEFT JOIN level_times AS t ON t.level = f.level
WHERE f.stalled > 0
ORDER BY f.stalled DESC, f.level
LIMIT 10;
