-- Keys and adverts over all sittings, in total and per sitting. Columns are named by their view: the totals reuse
-- their names, and an engine that reads aliases first (ClickHouse) would otherwise average the sums.
SELECT
    COUNT(*) AS sessions,
    COUNT(DISTINCT session_totals.install_id) AS players,
    SUM(session_totals.keys_earned) AS keys_earned,
    SUM(session_totals.keys_spent) AS keys_spent,
    SUM(session_totals.rewarded_adverts) AS rewarded_adverts,
    SUM(session_totals.interstitial_adverts) AS interstitial_adverts,
    AVG(session_totals.keys_earned) AS keys_earned_per_session,
    AVG(session_totals.keys_spent) AS keys_spent_per_session,
    AVG(session_totals.rewarded_adverts) AS rewarded_per_session,
    AVG(session_totals.interstitial_adverts) AS interstitials_per_session
FROM session_totals;
