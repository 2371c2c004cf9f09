/*
 * Defines the core tables as an ordered list of named SQL steps, which
 * ServicesModules.AllMigrations puts ahead of the steps of the modules. One SQL text serves SQLite
 * and PostgreSQL: column types that differ are written as {id} and {blob}, which Db.Dialect
 * replaces, so a step's SQL has to pass through it before it runs. Classes such as FileStore and
 * InviteCodes query these tables by column name and lean on their keys, so a change here has to be
 * matched there. No table declares a foreign key, so deleting a row, say from maps, leaves rows
 * elsewhere that hold its id.
 */
namespace Vantor.Services.Storage;

/// <summary>The services' own tables. Modules with tables of their own list their steps beside these (see <see cref="ServicesModules"/>).</summary>
public static class CoreSchema
{
    /// <summary>
    /// Order matters: core-009 and core-010 alter the maps table from core-003, and core-010 drops
    /// indexes made in core-003 and core-004. No step uses IF NOT EXISTS, so running one twice on a
    /// database fails. Columns added to a filled table are NOT NULL with a DEFAULT, which gives
    /// existing rows a value. Millisecond times need BIGINT because PostgreSQL's INTEGER ends at
    /// 2,147,483,647, while a time such as 1,700,000,000,000 is far above it. Keys carry logic:
    /// FileStore.PutAsync upserts on (kind, name), and InviteCodes relies on the unique code and
    /// room to turn a clashing insert into no insert.
    /// </summary>
    public static readonly Migration[] Steps =
    {
        new("core-001-meta", """
            CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
            CREATE TABLE rate_hits (bucket TEXT NOT NULL, who TEXT NOT NULL, at BIGINT NOT NULL);
            CREATE INDEX rate_hits_key ON rate_hits (bucket, who, at);
            CREATE INDEX rate_hits_at ON rate_hits (at);
            CREATE TABLE users (key_hash TEXT PRIMARY KEY, created_at BIGINT NOT NULL, who TEXT NOT NULL)
            """),
        new("core-002-files", """
            CREATE TABLE files (
                kind TEXT NOT NULL, name TEXT NOT NULL, content_type TEXT NOT NULL, data {blob} NOT NULL,
                etag TEXT NOT NULL, modified_at BIGINT NOT NULL, PRIMARY KEY (kind, name))
            """),
        new("core-003-maps", """
            CREATE TABLE maps (
                id TEXT PRIMARY KEY, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE, nick TEXT NOT NULL, nick_key TEXT NOT NULL,
                version TEXT NOT NULL, appver TEXT NOT NULL, featured INTEGER NOT NULL DEFAULT 0,
                blocks INTEGER NOT NULL, props INTEGER NOT NULL, doc_bytes INTEGER NOT NULL, seeded INTEGER NOT NULL DEFAULT 0,
                who TEXT NOT NULL, created_at BIGINT NOT NULL, updated_at BIGINT NOT NULL);
            CREATE INDEX maps_new ON maps (updated_at);
            CREATE INDEX maps_featured ON maps (featured, updated_at);
            CREATE INDEX maps_nick ON maps (nick_key);
            CREATE TABLE map_plays (map_id TEXT NOT NULL, day INTEGER NOT NULL, who TEXT NOT NULL, PRIMARY KEY (map_id, day, who));
            CREATE TABLE map_play_days (map_id TEXT NOT NULL, day INTEGER NOT NULL, plays INTEGER NOT NULL, PRIMARY KEY (map_id, day));
            CREATE INDEX map_play_days_day ON map_play_days (day)
            """),
        new("core-004-seasons", """
            CREATE TABLE seasons (name TEXT PRIMARY KEY, active INTEGER NOT NULL DEFAULT 1, sort INTEGER NOT NULL DEFAULT 0, created_at BIGINT NOT NULL);
            CREATE TABLE season_maps (season TEXT NOT NULL, map_id TEXT NOT NULL, idx INTEGER NOT NULL, PRIMARY KEY (season, map_id));
            CREATE INDEX season_maps_order ON season_maps (season, idx);
            CREATE INDEX season_maps_map ON season_maps (map_id)
            """),
        new("core-005-rooms", """
            CREATE TABLE room_servers (
                id TEXT PRIMARY KEY, name TEXT NOT NULL, ipport TEXT NOT NULL, chatipport TEXT NOT NULL, capacity INTEGER NOT NULL,
                players INTEGER NOT NULL DEFAULT 0, rooms INTEGER NOT NULL DEFAULT 0, started_at BIGINT NOT NULL, heartbeat_at BIGINT NOT NULL);
            CREATE TABLE room_assignments (room TEXT PRIMARY KEY, server_id TEXT NOT NULL, assigned_at BIGINT NOT NULL);
            CREATE INDEX room_assignments_server ON room_assignments (server_id);
            CREATE TABLE room_online (server_id TEXT NOT NULL, room TEXT NOT NULL, players INTEGER NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (server_id, room));
            CREATE INDEX room_online_room ON room_online (room);
            CREATE TABLE best_times (
                room TEXT NOT NULL, player TEXT NOT NULL, nick TEXT NOT NULL, flag TEXT NOT NULL, operating_system TEXT NOT NULL,
                time_ms BIGINT NOT NULL, str_time TEXT NOT NULL, at BIGINT NOT NULL, PRIMARY KEY (room, player));
            CREATE INDEX best_times_rank ON best_times (room, time_ms, at)
            """),
        new("core-006-invites", """
            CREATE TABLE invite_codes (code INTEGER PRIMARY KEY, room TEXT NOT NULL UNIQUE, server TEXT NOT NULL, created_at BIGINT NOT NULL, used_at BIGINT NOT NULL);
            CREATE TABLE invite_clicks (sid TEXT PRIMARY KEY, who TEXT NOT NULL, code INTEGER NOT NULL, at BIGINT NOT NULL);
            CREATE INDEX invite_clicks_who ON invite_clicks (who, at)
            """),
        new("core-007-stats", """
            CREATE TABLE stats_events (id {id}, at BIGINT NOT NULL, statname TEXT NOT NULL, who TEXT NOT NULL, fields TEXT NOT NULL);
            CREATE INDEX stats_events_at ON stats_events (at);
            CREATE INDEX stats_events_name ON stats_events (statname, at)
            """),
        new("core-008-ghosts", """
            CREATE TABLE ghosts (
                id TEXT PRIMARY KEY, map_id TEXT NOT NULL, mapname TEXT NOT NULL, nick TEXT NOT NULL, type TEXT NOT NULL,
                time_ms BIGINT NOT NULL, len INTEGER NOT NULL, distance INTEGER NOT NULL, version TEXT NOT NULL,
                filename TEXT NOT NULL, file_bytes INTEGER NOT NULL, who TEXT NOT NULL, created_at BIGINT NOT NULL);
            CREATE INDEX ghosts_map ON ghosts (map_id, type, time_ms)
            """),
        // The hash of the user key that first published a map (empty: only an administrator replaces it).
        new("core-009-map-owners", """
            ALTER TABLE maps ADD COLUMN owner_key TEXT NOT NULL DEFAULT ''
            """),
        // Each list walks an index in its own order and stops after its page, reading the listed columns from the
        // index alone; popular orders by a column kept up to date instead of summing plays for every page.
        new("core-010-lists", """
            ALTER TABLE maps ADD COLUMN plays_recent INTEGER NOT NULL DEFAULT 0;
            DROP INDEX maps_new;
            DROP INDEX maps_featured;
            DROP INDEX season_maps_order;
            CREATE INDEX maps_list_new ON maps (updated_at DESC, id, name, nick, version, featured, created_at);
            CREATE INDEX maps_list_featured ON maps (featured DESC, updated_at DESC, id, name, nick, version, created_at) WHERE featured > 0;
            CREATE INDEX maps_list_popular ON maps (plays_recent DESC, updated_at DESC, id, name, nick, version, featured, created_at);
            CREATE INDEX season_maps_list ON season_maps (season, idx, map_id)
            """),
    };
}
