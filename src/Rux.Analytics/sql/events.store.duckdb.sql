-- The events table from the collector's store, in DuckDB's dialect. {parts} is a glob of the store's complete
-- Parquet files, which already hold the table's columns (read out of each checked line once, when it was taken) and
-- keep each batch once, so nothing is parsed or made distinct here.
CREATE TABLE events AS
SELECT install_id, session_id, version, locale, time_ms, event, level, price, placement
FROM read_parquet({parts})
WHERE event IS NOT NULL;
