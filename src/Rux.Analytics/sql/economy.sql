-- Keys and adverts over all sittings, in total and per sitting.
SELECT
    COUNT(*) AS sessions,
    COUNT(DISTINCT install_id) AS players,
    SUM(keys_earned) AS keys_earned,
    SUM(keys_spent) AS keys_spent,
    SUM(rewarded_adverts) AS rewarded_adverts,
    SUM(interstitial_adverts) AS interstitial_adverts,
    AVG(keys_earned) AS keys_earned_per_session,
    AVG(keys_spent) AS keys_spent_per_session,
    AVG(rewarded_adverts) AS rewarded_per_session,
    AVG(interstitial_adverts) AS interstitials_per_session
FROM session_totals;
