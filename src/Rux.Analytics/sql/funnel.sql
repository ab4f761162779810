SELECT level, started, finished, stalled, drop_to_next
FROM level_funnel
ORDER BY level;
