/*
 * Creates the tables and the SQL functions through which commits change the leaves table.
 * commit_leaves is the entry point: it checks guards, then floors through short_adds, and a failed
 * check returns before anything is written or announced. Otherwise it deletes, puts, announces
 * through announce_commit and last applies the adds through add_leaves. Its stale column carries
 * the verdict: null for a commit that went in, {2} when guard 2 no longer matches, {-2} when add 2
 * is refused, which works because both are numbered from 1. Ensure runs the whole script and must
 * finish before the tables are used.
 */
using Npgsql;

namespace IdolArcade.Cloud.Postgres;

/// <summary>The tables of the shared server, made on first use in the connection's schema.</summary>
internal static class PostgresSchema
{
    /// <summary>
    /// Floors are tested against numbers stored before this commit's deletes and puts: 3 stored
    /// with floor -5 is refused, 5 passes, and a null floor is not tested. Adds run after puts, so
    /// a put of 10 and an add of 5 at one path leave 15 and report 10 as found. Adding 1 to
    /// 9223372036854775807 stores a double; adding 4 to a text leaf stores 4. Notes {ab, cd} under
    /// id 77 go out as ~77~1~2~ab and ~77~2~2~cd77"}, so the last note must end inside an open JSON
    /// string.
    /// </summary>
    private const string Sql = """
        CREATE TABLE IF NOT EXISTS leaves (
            path text COLLATE "C" NOT NULL PRIMARY KEY,
            kind smallint NOT NULL CHECK (kind BETWEEN 1 AND 4),
            t text, i bigint, d double precision, b boolean);
        CREATE TABLE IF NOT EXISTS accounts (
            id text COLLATE "C" NOT NULL PRIMARY KEY,
            email text, email_key text COLLATE "C" UNIQUE,
            salt bytea, hash bytea, iterations integer,
            manager boolean NOT NULL DEFAULT false,
            created_ms bigint NOT NULL);
        CREATE TABLE IF NOT EXISTS sessions (
            token_hash text COLLATE "C" NOT NULL PRIMARY KEY,
            account_id text COLLATE "C" NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
            created_ms bigint NOT NULL, last_used_ms bigint NOT NULL);
        CREATE TABLE IF NOT EXISTS files (
            path text COLLATE "C" NOT NULL PRIMARY KEY,
            token text COLLATE "C" NOT NULL,
            content_type text NOT NULL,
            size bigint NOT NULL,
            account_id text,
            written_ms bigint NOT NULL,
            bytes bytea NOT NULL);
        -- A commit's announcement, closed by its transaction id, which it returns: one notification, or
        -- parts "~id~k~n~text" when it is too long for one (a transaction's notifications are delivered
        -- together, in the order sent).
        CREATE OR REPLACE FUNCTION announce_commit(chan text, notes text[]) RETURNS text LANGUAGE plpgsql AS $fn$
        DECLARE
            x text := pg_current_xact_id()::text;
            n int := cardinality(notes);
        BEGIN
            IF n = 1 THEN
                PERFORM pg_notify(chan, notes[1] || x || '"}');
            ELSE
                FOR k IN 1 .. n LOOP
                    PERFORM pg_notify(chan, '~' || x || '~' || k || '~' || n || '~' || notes[k] || CASE WHEN k = n THEN x || '"}' ELSE '' END);
                END LOOP;
            END IF;
            RETURN x;
        END
        $fn$;
        -- Whole numbers added to the numbers stored at paths (a_path in order, so engines lock the rows in
        -- one order), as the engine's increment does: an overflow makes a double, anything but a number
        -- gives way to the number alone, and the path is a leaf afterwards. Each row tells what was
        -- there (all null for nothing) and what was left.
        CREATE OR REPLACE FUNCTION add_leaves(a_path text[], a_n bigint[], a_lo text[], a_hi text[])
        RETURNS TABLE (b_kind smallint, b_t text, b_i bigint, b_d double precision, b_b boolean, n_kind smallint, n_i bigint, n_d double precision)
        LANGUAGE plpgsql AS $fn$
        DECLARE
            o leaves%ROWTYPE;
        BEGIN
            FOR k IN 1 .. coalesce(cardinality(a_path), 0) LOOP
                o := NULL;
                SELECT * INTO o FROM leaves WHERE path = a_path[k] FOR UPDATE;
                DELETE FROM leaves WHERE path >= a_lo[k] AND path < a_hi[k];
                b_kind := o.kind; b_t := o.t; b_i := o.i; b_d := o.d; b_b := o.b;
                n_i := NULL; n_d := NULL;
                IF o.kind = 2 AND o.i IS NOT NULL AND o.i <= 9223372036854775807 - greatest(a_n[k], 0) AND o.i >= -9223372036854775807 - 1 - least(a_n[k], 0) THEN
                    n_kind := 2; n_i := o.i + a_n[k];
                ELSIF o.kind = 2 AND o.i IS NOT NULL THEN
                    n_kind := 3; n_d := o.i::double precision + a_n[k]::double precision;
                ELSIF o.kind = 3 AND o.d IS NOT NULL THEN
                    n_kind := 3; n_d := o.d + a_n[k]::double precision;
                ELSE
                    n_kind := 2; n_i := a_n[k];
                END IF;
                INSERT INTO leaves (path, kind, t, i, d, b) VALUES (a_path[k], n_kind, NULL, n_i, n_d, NULL)
                    ON CONFLICT (path) DO UPDATE SET kind = excluded.kind, t = NULL, i = excluded.i, d = excluded.d, b = NULL;
                RETURN NEXT;
            END LOOP;
        END
        $fn$;
        -- The adds (numbered as in a_path) that a floor keeps from going in: the number stored (0 for none or
        -- not a number) plus the lowest the batch's sum goes there is below 0. Their rows stay locked.
        CREATE OR REPLACE FUNCTION short_adds(a_path text[], a_floor bigint[]) RETURNS int[]
        LANGUAGE plpgsql AS $fn$
        DECLARE
            bad int[];
        BEGIN
            PERFORM 1 FROM leaves l JOIN unnest(a_path, a_floor) AS r(p, f) ON l.path = r.p WHERE r.f IS NOT NULL ORDER BY l.path FOR UPDATE OF l;
            SELECT array_agg(r.n ORDER BY r.n)::int[] INTO bad
                FROM unnest(a_path, a_floor) WITH ORDINALITY AS r(p, f, n) LEFT JOIN leaves l ON l.path = r.p
                WHERE r.f IS NOT NULL AND CASE WHEN l.kind = 2 AND l.i IS NOT NULL THEN l.i::numeric + r.f < 0
                                              WHEN l.kind = 3 AND l.d IS NOT NULL THEN l.d + r.f < 0
                                              ELSE r.f < 0 END;
            RETURN bad;
        END
        $fn$;
        -- Before floors on adds.
        DROP FUNCTION IF EXISTS commit_leaves(text[], text[], text[], int[], text[], smallint[], text[], bigint[], double precision[], boolean[],
            text[], text[], text[], text[], text[], smallint[], text[], bigint[], double precision[], boolean[], text[], bigint[], text[], text[], text, text[]);
        -- Before adds, and before the announcement could come in parts.
        DROP FUNCTION IF EXISTS commit_leaves(text[], text[], text[], int[], text[], smallint[], text[], bigint[], double precision[], boolean[],
            text[], text[], text[], text[], text[], smallint[], text[], bigint[], double precision[], boolean[], text, text);
        -- A commit in one statement, so in one round trip, holding its row locks only while PostgreSQL
        -- runs it: lock and compare the guarded rows (the numbers of the stale guards come back and
        -- nothing is written) and the floors of adds (refused adds come back as minus their numbers, and
        -- nothing is written), then delete the removed subtrees and the rows above puts and adds, upsert
        -- the puts, make the adds (what they found and left comes back), and announce the commit with its
        -- transaction id.
        CREATE OR REPLACE FUNCTION commit_leaves(
            g_path text[], g_lo text[], g_hi text[],
            e_guard int[], e_path text[], e_kind smallint[], e_t text[], e_i bigint[], e_d double precision[], e_b boolean[],
            anc text[], r_path text[], r_lo text[], r_hi text[],
            p_path text[], p_kind smallint[], p_t text[], p_i bigint[], p_d double precision[], p_b boolean[],
            a_path text[], a_n bigint[], a_lo text[], a_hi text[], a_floor bigint[],
            chan text, notes text[])
        RETURNS TABLE (stale int[], xid text, b_kind smallint[], b_t text[], b_i bigint[], b_d double precision[], b_b boolean[],
                       n_kind smallint[], n_i bigint[], n_d double precision[]) LANGUAGE plpgsql AS $fn$
        DECLARE
            bad int[];
            x text;
        BEGIN
            IF cardinality(g_path) > 0 THEN
                PERFORM 1 FROM unnest(g_path, g_lo, g_hi) AS r(p, lo, hi)
                    JOIN leaves l ON l.path = r.p OR (l.path >= r.lo AND l.path < r.hi) ORDER BY l.path FOR UPDATE OF l;
                WITH e AS (SELECT * FROM unnest(e_guard, e_path, e_kind, e_t, e_i, e_d, e_b) AS e(g, path, kind, t, i, d, b)),
                     a AS (SELECT r.n AS g, l.path, l.kind, l.t, l.i, l.d, l.b
                           FROM unnest(g_path, g_lo, g_hi) WITH ORDINALITY AS r(p, lo, hi, n)
                           JOIN leaves l ON l.path = r.p OR (l.path >= r.lo AND l.path < r.hi))
                SELECT array_agg(DISTINCT g)::int[] INTO bad FROM ((SELECT * FROM a EXCEPT SELECT * FROM e) UNION ALL (SELECT * FROM e EXCEPT SELECT * FROM a)) AS diff;
                IF bad IS NOT NULL THEN
                    RETURN QUERY SELECT bad, NULL::text, NULL::smallint[], NULL::text[], NULL::bigint[], NULL::double precision[], NULL::boolean[],
                        NULL::smallint[], NULL::bigint[], NULL::double precision[];
                    RETURN;
                END IF;
            END IF;
            IF EXISTS (SELECT 1 FROM unnest(a_floor) AS f WHERE f IS NOT NULL) THEN
                bad := short_adds(a_path, a_floor);
                IF bad IS NOT NULL THEN
                    RETURN QUERY SELECT (SELECT array_agg(-b) FROM unnest(bad) AS b)::int[], NULL::text, NULL::smallint[], NULL::text[], NULL::bigint[],
                        NULL::double precision[], NULL::boolean[], NULL::smallint[], NULL::bigint[], NULL::double precision[];
                    RETURN;
                END IF;
            END IF;
            IF cardinality(anc) > 0 THEN
                DELETE FROM leaves WHERE path = ANY (anc);
            END IF;
            IF cardinality(r_path) > 0 THEN
                DELETE FROM leaves l USING unnest(r_path, r_lo, r_hi) AS r(p, lo, hi) WHERE l.path = r.p OR (l.path >= r.lo AND l.path < r.hi);
            END IF;
            IF cardinality(p_path) > 0 THEN
                INSERT INTO leaves (path, kind, t, i, d, b) SELECT * FROM unnest(p_path, p_kind, p_t, p_i, p_d, p_b)
                    ON CONFLICT (path) DO UPDATE SET kind = excluded.kind, t = excluded.t, i = excluded.i, d = excluded.d, b = excluded.b;
            END IF;
            IF cardinality(notes) > 0 THEN
                x := announce_commit(chan, notes);
            END IF;
            IF cardinality(a_path) > 0 THEN
                RETURN QUERY SELECT NULL::int[], x, array_agg(a.b_kind ORDER BY a.n), array_agg(a.b_t ORDER BY a.n), array_agg(a.b_i ORDER BY a.n),
                    array_agg(a.b_d ORDER BY a.n), array_agg(a.b_b ORDER BY a.n), array_agg(a.n_kind ORDER BY a.n), array_agg(a.n_i ORDER BY a.n),
                    array_agg(a.n_d ORDER BY a.n)
                    FROM add_leaves(a_path, a_n, a_lo, a_hi) WITH ORDINALITY AS a(b_kind, b_t, b_i, b_d, b_b, n_kind, n_i, n_d, n);
                RETURN;
            END IF;
            RETURN QUERY SELECT NULL::int[], x, NULL::smallint[], NULL::text[], NULL::bigint[], NULL::double precision[], NULL::boolean[],
                NULL::smallint[], NULL::bigint[], NULL::double precision[];
        END
        $fn$;
        """;

    /// <summary>
    /// Runs at each construction of the file store, so the script has to succeed on an empty
    /// database and on one that already has everything. The connection must be open and have no
    /// transaction in progress; it stays the caller's to dispose. Names in the script carry no
    /// schema, so the connection's search path decides where the tables and functions land.
    /// </summary>
    public static void Ensure(NpgsqlConnection conn)
    {
        // One transaction covers the lock and the whole script. PostgreSQL can roll back table and
        // function definitions, so a failing statement leaves the schema as it was, and other
        // sessions see either none or all of the changes. The lock taken next belongs to this
        // transaction and ends with it, so it needs no unlock, even on failure.
        using var tx = conn.BeginTransaction();
        // Several servers may start at once; one makes the tables while the others wait.
        using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(7140321)", conn, tx)) lockCmd.ExecuteNonQuery();
        // Rerunning treats the parts differently. IF NOT EXISTS leaves a present table alone, so a
        // column added to the script's CREATE TABLE won't reach a database that has the table;
        // that takes an ALTER. CREATE OR REPLACE swaps in a new function body, also for servers
        // already running on this database, but can't change the returned columns. A changed
        // parameter list makes a second function beside the old one, hence the DROP statements
        // naming other signatures of commit_leaves. Order matters too: sessions references
        // accounts, and add_leaves declares a row of leaves. Path columns keep COLLATE "C" because
        // subtrees are found by range, from lo up to but excluding hi, and another collation could
        // change which rows fall between.
        using (var cmd = new NpgsqlCommand(Sql, conn, tx)) cmd.ExecuteNonQuery();
        // Makes the definitions visible and releases the advisory lock together, so a server that
        // was waiting finds the tables in place and its own run of the script passes over them.
        tx.Commit();
    }
}
