-- Per level: seconds from the first start to the first finish within the sitting that finished it, as the median and
-- the slow quartile (the 75th percentile), by nearest rank so that every engine computes the same figure. Columns
-- are named by their table where an answer reuses the name: an engine that reads aliases first (ClickHouse) would
-- otherwise find an aggregate inside an aggregate.
CREATE VIEW level_times AS
WITH starts AS (
    SELECT install_id, session_id, level, MIN(time_ms) AS started_ms
    FROM events
    WHERE event = 'level_start' AND level IS NOT NULL
    GROUP BY install_id, session_id, level
), ends AS (
    SELECT install_id, session_id, level, MIN(time_ms) AS finished_ms
    FROM events
    WHERE event = 'level_end' AND level IS NOT NULL
    GROUP BY install_id, session_id, level
), durations AS (
    SELECT s.level AS level, (e.finished_ms - s.started_ms) / 1000.0 AS seconds
    FROM starts AS s
    JOIN ends AS e ON e.install_id = s.install_id AND e.session_id = s.session_id AND e.level = s.level
    WHERE e.finished_ms >= s.started_ms
), ranked AS (
    SELECT
        level,
        seconds,
        ROW_NUMBER() OVER (PARTITION BY level ORDER BY seconds) AS rank_in_level,
        COUNT(*) OVER (PARTITION BY level) AS finishes
    FROM durations
)
SELECT
    level,
    MAX(ranked.finishes) AS finishes,
    MIN(CASE WHEN ranked.rank_in_level >= ranked.finishes * 0.5 THEN ranked.seconds END) AS median_seconds,
    MIN(CASE WHEN ranked.rank_in_level >= ranked.finishes * 0.75 THEN ranked.seconds END) AS slow_quartile_seconds
FROM ranked
GROUP BY level;
