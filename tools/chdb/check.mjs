// Runs the report's portable views and queries, unchanged, on ClickHouse's engine (the chdb package) over a
// collector's store, and prints every answer as JSON: {"funnel": {"columns": [...], "rows": [[...], ...]}, ...}.
// Usage: node check.mjs STORE SQL_DIR
import { Session } from "chdb";
import { mkdtempSync, readFileSync, rmSync } from "node:fs";
import { tmpdir } from "node:os";
import { join, resolve } from "node:path";

const [store, sqlDir] = process.argv.slice(2);
if (!store || !sqlDir) {
  console.error("usage: node check.mjs STORE SQL_DIR");
  process.exit(2);
}

const views = ["level_funnel", "level_times", "level_help", "session_totals"];
const queries = ["funnel", "times", "help", "economy", "adverts", "stalls", "builds"];
const work = mkdtempSync(join(tmpdir(), "rux-chdb-"));
const session = new Session(work);
try {
  const parts = resolve(store, "events", "day=*", "part-*.parquet").replaceAll("'", "\\'");
  // The one statement in ClickHouse's dialect: the store's files already hold the events table's columns.
  session.query(`CREATE VIEW events AS
    SELECT install_id, session_id, version, locale, time_ms, event, level, price, placement
    FROM file('${parts}', Parquet)
    WHERE event IS NOT NULL`);
  for (const view of views) {
    session.query(readFileSync(join(sqlDir, `${view}.sql`), "utf8"));
  }

  const answers = {};
  for (const name of queries) {
    // A LEFT JOIN without a match gives NULL, as the views expect (ClickHouse gives the type's default otherwise).
    const text = session.query(readFileSync(join(sqlDir, `${name}.sql`), "utf8").trim().replace(/;$/, "") + "\nSETTINGS join_use_nulls = 1", "JSONCompact");
    const answer = JSON.parse(text);
    answers[name] = { columns: answer.meta.map((m) => m.name), rows: answer.data };
  }

  console.log(JSON.stringify(answers));
} finally {
  session.cleanup?.();
  rmSync(work, { recursive: true, force: true });
}
