-- Per sitting (one start of the game): keys earned through videos and spent on hints and skips, rewarded and
-- interstitial adverts shown, levels finished.
CREATE VIEW session_totals AS
SELECT
    install_id,
    session_id,
    SUM(CASE WHEN event = 'key_bought' THEN COALESCE(price, 0) ELSE 0 END) AS keys_earned,
    SUM(CASE WHEN event IN ('hint_bought', 'skip_bought') THEN COALESCE(price, 0) ELSE 0 END) AS keys_spent,
    SUM(CASE WHEN event = 'rv_show' THEN 1 ELSE 0 END) AS rewarded_adverts,
    SUM(CASE WHEN event = 'fs_show' THEN 1 ELSE 0 END) AS interstitial_adverts,
    SUM(CASE WHEN event = 'level_end' THEN 1 ELSE 0 END) AS levels_finished
FROM events
GROUP BY install_id, session_id;
