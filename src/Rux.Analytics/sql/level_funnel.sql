-- Per level: players who started it, who finished it (a bought skip finishes too), who started and never finished
-- (stalled there), and how many fewer started the next level.
CREATE VIEW level_funnel AS
WITH started AS (
    SELECT level, COUNT(DISTINCT install_id) AS players
    FROM events
    WHERE event = 'level_start' AND level IS NOT NULL
    GROUP BY level
), finished AS (
    SELECT level, COUNT(DISTINCT install_id) AS players
    FROM events
    WHERE event = 'level_end' AND level IS NOT NULL
    GROUP BY level
)
SELECT
    s.level AS level,
    s.players AS started,
    COALESCE(f.players, 0) AS finished,
    s.players - COALESCE(f.players, 0) AS stalled,
    CASE WHEN n.players IS NULL THEN NULL ELSE s.players - n.players END AS drop_to_next
FROM started AS s
LEFT JOIN finished AS f ON f.level = s.level
LEFT JOIN started AS n ON n.level = s.level + 1;
