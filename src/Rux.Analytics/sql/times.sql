SELECT level, finishes, median_seconds, slow_quartile_seconds
FROM level_times
ORDER BY level;
