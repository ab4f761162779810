-- How many sittings showed 0, 1, 2… rewarded and interstitial adverts.
WITH shown AS (
    SELECT rewarded_adverts AS adverts, 1 AS rewarded, 0 AS interstitial FROM session_totals
    UNION ALL
    SELECT interstitial_adverts AS adverts, 0 AS rewarded, 1 AS interstitial FROM session_totals
)
SELECT adverts, SUM(rewarded) AS sessions_rewarded, SUM(interstitial) AS sessions_interstitial
FROM shown
GROUP BY adverts
ORDER BY adverts;
