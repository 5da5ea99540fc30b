/*
 * Holds the SQL that builds the panel's tables, as one ordered list of scripts per database
 * engine. A script's place in its list is its version: PostgresDatabase.MigrateSchemaAsync starts
 * at the index equal to the stored version, so a database at version 3 runs the entries at index 3
 * and 4 and ends at 5. There each script commits together with its new version number, so a failed
 * one leaves both unchanged and the next start tries it again. New scripts therefore belong at the
 * end, because an edit to an entry that has already run never reaches that database.
 */
namespace PanelDiary.Server.Data;

/// <summary>
/// Schema migrations, applied in order: <see cref="Migrations"/> on SQLite, where PRAGMA user_version holds how
/// many have run, and <see cref="PostgresMigrations"/> on PostgreSQL, where the table schema_version does. The two
/// lists describe the same tables and grow together: migration N of one is migration N of the other.
/// </summary>
internal static class Schema
{
    /// <summary>
    /// Within a script, a table comes after those it references. An INTEGER PRIMARY KEY is SQLite's
    /// rowid, so an insert that omits id is given one, while the WITHOUT ROWID tables keep their
    /// rows in the primary key itself and need no second lookup. SQLite enforces the REFERENCES
    /// clauses only on connections that have foreign_keys switched on. Columns added later to
    /// respondents are NOT NULL and so need a default: rows already there read 0 for
    /// failed_sign_ins and locked_until. The CHECK on vouchers.available makes an update that would
    /// take stock from 0 to -1 fail instead of storing it.
    /// </summary>
    public static readonly IReadOnlyList<string> Migrations =
    [
        """
        CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);

        CREATE TABLE respondents (
            id INTEGER PRIMARY KEY,
            email TEXT NOT NULL COLLATE NOCASE UNIQUE,
            first_name TEXT NOT NULL,
            last_name TEXT NOT NULL,
            password_hash BLOB NOT NULL,
            password_salt BLOB NOT NULL,
            password_iterations INTEGER NOT NULL,
            otp_hash BLOB,
            otp_salt BLOB,
            otp_expires_at INTEGER,
            otp_failed_attempts INTEGER NOT NULL DEFAULT 0,
            is_verified INTEGER NOT NULL DEFAULT 0,
            device_os TEXT,
            device_id TEXT,
            timezone_offset TEXT,
            created_at INTEGER NOT NULL);

        CREATE TABLE projects (
            id INTEGER PRIMARY KEY,
            code TEXT NOT NULL,
            name TEXT NOT NULL,
            privacy_note TEXT NOT NULL,
            start_date TEXT NOT NULL,
            end_date TEXT NOT NULL,
            reward_type_id INTEGER NOT NULL,
            category_img TEXT,
            is_habits_remembered INTEGER NOT NULL,
            is_habit_tracked INTEGER NOT NULL,
            reward_message TEXT,
            content_version INTEGER NOT NULL,
            demography_questionnaire_id INTEGER NOT NULL DEFAULT 0,
            invite_new_respondents INTEGER NOT NULL DEFAULT 1);

        CREATE TABLE project_languages (
            project_id INTEGER NOT NULL REFERENCES projects(id),
            position INTEGER NOT NULL,
            language_id INTEGER NOT NULL,
            language_desc TEXT NOT NULL,
            PRIMARY KEY (project_id, position));

        CREATE TABLE memberships (
            project_id INTEGER NOT NULL REFERENCES projects(id),
            respondent_id INTEGER NOT NULL REFERENCES respondents(id),
            is_registered INTEGER NOT NULL DEFAULT 0,
            registered_on INTEGER NOT NULL DEFAULT 0,
            points INTEGER NOT NULL DEFAULT 0,
            completed_count INTEGER NOT NULL DEFAULT 0,
            revision INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (project_id, respondent_id));

        CREATE TABLE questionnaires (
            id INTEGER PRIMARY KEY,
            project_id INTEGER NOT NULL REFERENCES projects(id),
            type_id INTEGER NOT NULL,
            body TEXT NOT NULL);

        CREATE TABLE surveys (
            id INTEGER PRIMARY KEY,
            project_id INTEGER NOT NULL REFERENCES projects(id),
            kind INTEGER NOT NULL,
            points INTEGER NOT NULL,
            occasion_questionnaire_id INTEGER NOT NULL DEFAULT 0,
            body TEXT NOT NULL);

        CREATE TABLE triggers (
            id INTEGER PRIMARY KEY,
            survey_id INTEGER NOT NULL REFERENCES surveys(id),
            questionnaire_id INTEGER NOT NULL);

        CREATE TABLE trigger_progress (
            respondent_id INTEGER NOT NULL REFERENCES respondents(id),
            trigger_id INTEGER NOT NULL REFERENCES triggers(id),
            completed_count INTEGER NOT NULL,
            PRIMARY KEY (respondent_id, trigger_id));

        CREATE TABLE responses (
            id INTEGER PRIMARY KEY,
            respondent_id INTEGER NOT NULL REFERENCES respondents(id),
            project_id INTEGER NOT NULL REFERENCES projects(id),
            questionnaire_id INTEGER NOT NULL,
            trigger_survey_id INTEGER NOT NULL,
            started_at INTEGER NOT NULL,
            product_sequence INTEGER NOT NULL,
            completed_at INTEGER NOT NULL,
            received_at INTEGER NOT NULL,
            body TEXT NOT NULL);
        -- A resubmitted answer file hits this index and is recognised as already stored.
        CREATE UNIQUE INDEX responses_identity
            ON responses (respondent_id, questionnaire_id, trigger_survey_id, started_at, product_sequence);

        CREATE TABLE response_products (
            id INTEGER PRIMARY KEY,
            response_id INTEGER NOT NULL REFERENCES responses(id),
            respondent_id INTEGER NOT NULL,
            project_id INTEGER NOT NULL,
            barcode_no TEXT NOT NULL,
            product_description TEXT NOT NULL,
            category_name TEXT NOT NULL);
        CREATE INDEX response_products_respondent ON response_products (project_id, respondent_id);

        CREATE TABLE products (
            id INTEGER PRIMARY KEY,
            project_id INTEGER NOT NULL REFERENCES projects(id),
            barcode TEXT NOT NULL,
            category_name TEXT NOT NULL,
            product_description TEXT NOT NULL);
        CREATE INDEX products_barcode ON products (project_id, barcode);

        CREATE TABLE vouchers (
            id INTEGER PRIMARY KEY,
            project_id INTEGER NOT NULL REFERENCES projects(id),
            name TEXT NOT NULL,
            image TEXT,
            amount INTEGER NOT NULL,
            points INTEGER NOT NULL,
            reorder_level INTEGER NOT NULL,
            total_quantity INTEGER NOT NULL,
            available INTEGER NOT NULL CHECK (available >= 0),
            valid_upto INTEGER NOT NULL);

        CREATE TABLE redeem_codes (
            id INTEGER PRIMARY KEY,
            voucher_id INTEGER NOT NULL REFERENCES vouchers(id),
            project_id INTEGER NOT NULL,
            respondent_id INTEGER NOT NULL REFERENCES respondents(id),
            code TEXT NOT NULL UNIQUE,
            created_at INTEGER NOT NULL);

        CREATE TABLE languages (
            id INTEGER PRIMARY KEY,
            position INTEGER NOT NULL,
            description TEXT NOT NULL);

        CREATE TABLE labels (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL UNIQUE);

        CREATE TABLE label_translations (
            id INTEGER PRIMARY KEY,
            language_id INTEGER NOT NULL REFERENCES languages(id),
            label_id INTEGER NOT NULL REFERENCES labels(id),
            local_desc TEXT NOT NULL,
            active INTEGER NOT NULL DEFAULT 1);

        CREATE TABLE emoji_categories (
            id INTEGER PRIMARY KEY,
            description TEXT NOT NULL);

        CREATE TABLE emojis (
            id INTEGER PRIMARY KEY,
            category_id INTEGER NOT NULL REFERENCES emoji_categories(id),
            emoji_id INTEGER NOT NULL,
            image TEXT NOT NULL,
            description TEXT NOT NULL);

        CREATE TABLE login_records (
            id INTEGER PRIMARY KEY,
            respondent_id INTEGER NOT NULL REFERENCES respondents(id),
            project_id INTEGER NOT NULL,
            email TEXT NOT NULL,
            current_timezone TEXT NOT NULL,
            latitude REAL NOT NULL,
            longitude REAL NOT NULL,
            accuracy TEXT NOT NULL,
            received_at INTEGER NOT NULL);

        CREATE TABLE push_messages (
            id INTEGER PRIMARY KEY,
            device_id TEXT NOT NULL,
            title TEXT NOT NULL,
            body TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            delivered_at INTEGER);
        CREATE INDEX push_messages_device ON push_messages (device_id, delivered_at);
        """,
        """
        ALTER TABLE respondents ADD COLUMN failed_sign_ins INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE respondents ADD COLUMN locked_until INTEGER NOT NULL DEFAULT 0;
        """,
        """
        CREATE TABLE password_resets (
            token_hash TEXT PRIMARY KEY,
            respondent_id INTEGER NOT NULL REFERENCES respondents(id),
            password_hash BLOB NOT NULL,
            password_salt BLOB NOT NULL,
            password_iterations INTEGER NOT NULL,
            expires_at INTEGER NOT NULL);
        CREATE INDEX password_resets_respondent ON password_resets (respondent_id);
        """,
        """
        CREATE TABLE sessions (
            token_hash BLOB PRIMARY KEY,
            respondent_id INTEGER NOT NULL REFERENCES respondents(id),
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL) WITHOUT ROWID;
        CREATE INDEX sessions_respondent ON sessions (respondent_id);
        """,
        """
        CREATE TABLE redeem_requests (
            respondent_id INTEGER NOT NULL REFERENCES respondents(id),
            idempotency_key TEXT NOT NULL,
            body_hash BLOB NOT NULL,
            created_at INTEGER NOT NULL,
            codes TEXT NOT NULL,
            PRIMARY KEY (respondent_id, idempotency_key)) WITHOUT ROWID;
        """,
    ];
    /// <summary>
    /// Times are stored as Unix milliseconds, about 1.7 trillion today, and integer ends at
    /// 2,147,483,647, so time columns must be bigint here although SQLite's INTEGER holds them as
    /// it is. Identity is BY DEFAULT so that rows may be inserted with their own ids; that does not
    /// advance the sequence, which AfterExplicitIdsAsync then sets to the highest id plus one,
    /// finding the tables by an identity column named id. Only the collation is created with IF NOT
    /// EXISTS: ResetAsync drops tables and leaves the collation behind, so the first script must be
    /// able to run again beside it.
    /// </summary>
    public static readonly IReadOnlyList<string> PostgresMigrations =
    [
        """
        -- Addresses compare as SQLite's NOCASE does: "A@x.de" and "a@x.de" are one account.
        CREATE COLLATION IF NOT EXISTS panel_nocase (provider = icu, locale = 'und-u-ks-level2', deterministic = false);

        CREATE TABLE meta (key text PRIMARY KEY, value text NOT NULL);

        CREATE TABLE respondents (
            id integer GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            email text NOT NULL COLLATE panel_nocase UNIQUE,
            first_name text NOT NULL,
            last_name text NOT NULL,
            password_hash bytea NOT NULL,
            password_salt bytea NOT NULL,
            password_iterations integer NOT NULL,
            otp_hash bytea,
            otp_salt bytea,
            otp_expires_at bigint,
            otp_failed_attempts integer NOT NULL DEFAULT 0,
            is_verified integer NOT NULL DEFAULT 0,
            device_os text,
            device_id text,
            timezone_offset text,
            created_at bigint NOT NULL);

        CREATE TABLE projects (
            id integer GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            code text NOT NULL,
            name text NOT NULL,
            privacy_note text NOT NULL,
            start_date text NOT NULL,
            end_date text NOT NULL,
            reward_type_id integer NOT NULL,
            category_img text,
            is_habits_remembered integer NOT NULL,
            is_habit_tracked integer NOT NULL,
            reward_message text,
            content_version integer NOT NULL,
            demography_questionnaire_id integer NOT NULL DEFAULT 0,
            invite_new_respondents integer NOT NULL DEFAULT 1);

        CREATE TABLE project_languages (
            project_id integer NOT NULL REFERENCES projects(id),
            position integer NOT NULL,
            language_id integer NOT NULL,
            language_desc text NOT NULL,
            PRIMARY KEY (project_id, position));

        CREATE TABLE memberships (
            project_id integer NOT NULL REFERENCES projects(id),
            respondent_id integer NOT NULL REFERENCES respondents(id),
            is_registered integer NOT NULL DEFAULT 0,
            registered_on bigint NOT NULL DEFAULT 0,
            points bigint NOT NULL DEFAULT 0,
            completed_count integer NOT NULL DEFAULT 0,
            revision bigint NOT NULL DEFAULT 0,
            PRIMARY KEY (project_id, respondent_id));

        CREATE TABLE questionnaires (
            id integer GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            project_id integer NOT NULL REFERENCES projects(id),
            type_id integer NOT NULL,
            body text NOT NULL);

        CREATE TABLE surveys (
            id integer GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            project_id integer NOT NULL REFERENCES projects(id),
            kind integer NOT NULL,
            points integer NOT NULL,
            occasion_questionnaire_id integer NOT NULL DEFAULT 0,
            body text NOT NULL);

        CREATE TABLE triggers (
            id integer GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            survey_id integer NOT NULL REFERENCES surveys(id),
            questionnaire_id integer NOT NULL);

        CREATE TABLE trigger_progress (
            respondent_id integer NOT NULL REFERENCES respondents(id),
            trigger_id integer NOT NULL REFERENCES triggers(id),
            completed_count integer NOT NULL,
            PRIMARY KEY (respondent_id, trigger_id));

        CREATE TABLE responses (
            id integer GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            respondent_id integer NOT NULL REFERENCES respondents(id),
            project_id integer NOT NULL REFERENCES projects(id),
            questionnaire_id integer NOT NULL,
            trigger_survey_id integer NOT NULL,
            started_at bigint NOT NULL,
            product_sequence integer NOT NULL,
            completed_at bigint NOT NULL,
            received_at bigint NOT NULL,
            body text NOT NULL);
        -- A resubmitted answer file hits this index and is recognised as already stored, whichever process took it first.
        CREATE UNIQUE INDEX responses_identity
            ON responses (respondent_id, questionnaire_id, trigger_survey_id, started_at, product_sequence);

        CREATE TABLE response_products (
            id integer GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            response_id integer NOT NULL REFERENCES responses(id),
            respondent_id integer NOT NULL,
            project_id integer NOT NULL,
            barcode_no text NOT NULL,
            product_description text NOT NULL,
            category_name text NOT NULL);
        CREATE INDEX response_products_respondent ON response_products (project_id, respondent_id);

        CREATE TABLE products (
            id integer GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            project_id integer NOT NULL REFERENCES projects(id),
            barcode text NOT NULL,
            category_name text NOT NULL,
            product_description text NOT NULL);
        CREATE INDEX products_barcode ON products (project_id, barcode);

        CREATE TABLE vouchers (
            id integer GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            project_id integer NOT NULL REFERENCES projects(id),
            name text NOT NULL,
            image text,
            amount integer NOT NULL,
            points integer NOT NULL,
            reorder_level integer NOT NULL,
            total_quantity integer NOT NULL,
            available integer NOT NULL CHECK (available >= 0),
            valid_upto bigint NOT NULL);

        CREATE TABLE redeem_codes (
            id integer GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            voucher_id integer NOT NULL REFERENCES vouchers(id),
            project_id integer NOT NULL,
            respondent_id integer NOT NULL REFERENCES respondents(id),
            code text NOT NULL UNIQUE,
            created_at bigint NOT NULL);

        CREATE TABLE languages (
            id integer GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            position integer NOT NULL,
            description text NOT NULL);

        CREATE TABLE labels (
            id integer GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            name text NOT NULL UNIQUE);

        CREATE TABLE label_translations (
            id integer GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            language_id integer NOT NULL REFERENCES languages(id),
            label_id integer NOT NULL REFERENCES labels(id),
            local_desc text NOT NULL,
            active integer NOT NULL DEFAULT 1);

        CREATE TABLE emoji_categories (
            id integer GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            description text NOT NULL);

        CREATE TABLE emojis (
            id integer GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            category_id integer NOT NULL REFERENCES emoji_categories(id),
            emoji_id integer NOT NULL,
            image text NOT NULL,
            description text NOT NULL);

        CREATE TABLE login_records (
            id integer GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            respondent_id integer NOT NULL REFERENCES respondents(id),
            project_id integer NOT NULL,
            email text NOT NULL,
            current_timezone text NOT NULL,
            latitude double precision NOT NULL,
            longitude double precision NOT NULL,
            accuracy text NOT NULL,
            received_at bigint NOT NULL);

        CREATE TABLE push_messages (
            id bigint GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            device_id text NOT NULL,
            title text NOT NULL,
            body text NOT NULL,
            created_at bigint NOT NULL,
            delivered_at bigint);
        CREATE INDEX push_messages_device ON push_messages (device_id, delivered_at);
        """,
        """
        ALTER TABLE respondents ADD COLUMN failed_sign_ins integer NOT NULL DEFAULT 0;
        ALTER TABLE respondents ADD COLUMN locked_until bigint NOT NULL DEFAULT 0;
        """,
        """
        CREATE TABLE password_resets (
            token_hash text PRIMARY KEY,
            respondent_id integer NOT NULL REFERENCES respondents(id),
            password_hash bytea NOT NULL,
            password_salt bytea NOT NULL,
            password_iterations integer NOT NULL,
            expires_at bigint NOT NULL);
        CREATE INDEX password_resets_respondent ON password_resets (respondent_id);
        """,
        """
        CREATE TABLE sessions (
            token_hash bytea PRIMARY KEY,
            respondent_id integer NOT NULL REFERENCES respondents(id),
            created_at bigint NOT NULL,
            expires_at bigint NOT NULL);
        CREATE INDEX sessions_respondent ON sessions (respondent_id);
        """,
        """
        CREATE TABLE redeem_requests (
            respondent_id integer NOT NULL REFERENCES respondents(id),
            idempotency_key text NOT NULL,
            body_hash bytea NOT NULL,
            created_at bigint NOT NULL,
            codes text NOT NULL,
            PRIMARY KEY (respondent_id, idempotency_key));
        """,
    ];
}
