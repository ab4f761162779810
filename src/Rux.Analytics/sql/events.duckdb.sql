-- The events table, in DuckDB's dialect: the one file written for one engine (docs/analytics.md gives the same
-- table for ClickHouse and BigQuery). {files} is the list of checked event files. A line sent twice (a tester's
-- file copied into two folders, a rotated file sent with its successor) counts once: DISTINCT runs over whole lines.
-- Lines from before install and session ids read as one unknown player.
CREATE TABLE events AS
SELECT
    COALESCE(install_id, 'unknown') AS install_id,
    COALESCE(session_id, 'unknown') AS session_id,
    COALESCE(version, 'unknown') AS version,
    COALESCE(locale, 'unknown') AS locale,
    epoch_ms(CAST(regexp_replace("time", '(\.[0-9]{1,6})[0-9]*', '\1') AS TIMESTAMPTZ)) AS time_ms,
    regexp_replace("event", '_[0-9]+$', '') AS event,
    TRY_CAST(NULLIF(regexp_extract("event", '_([0-9]+)$', 1), '') AS INTEGER) AS level,
    TRY_CAST(json_extract_string(params, '$.price') AS INTEGER) AS price,
    json_extract_string(params, '$.placement') AS placement
FROM (
    SELECT DISTINCT *
    FROM read_json({files},
        format = 'newline_delimited',
        columns = {
            "time": 'VARCHAR', install_id: 'VARCHAR', session_id: 'VARCHAR', version: 'VARCHAR', locale: 'VARCHAR',
            "event": 'VARCHAR', params: 'JSON', user_property: 'VARCHAR', "value": 'JSON', user_id: 'VARCHAR',
            attribution: 'VARCHAR'
        })
) AS lines
WHERE "event" IS NOT NULL;
