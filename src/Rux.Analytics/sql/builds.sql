-- Which builds and languages the players played, so a report over mixed builds says so.
SELECT version, locale, COUNT(DISTINCT install_id) AS players, COUNT(DISTINCT session_id) AS sessions, COUNT(*) AS events
FROM events
GROUP BY version, locale
ORDER BY players DESC, version, locale;
