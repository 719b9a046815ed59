#!/bin/sh
# A backup of the board's database: pg_dump (custom format, for pg_restore) into
# RANKING_BACKUP_FOLDER as board-YYYYmmddTHHMMSSZ.dump, written aside and renamed once whole, and
# only the newest RANKING_BACKUP_KEEP of them kept (default 28: a week at four a day). The
# database is named by libpq's own variables (PGHOST, PGPORT, PGUSER, PGPASSWORD, PGDATABASE), so
# that no password stands on a command line. Run by tharvel-ranking-backup.service.
set -eu
folder=${RANKING_BACKUP_FOLDER:?RANKING_BACKUP_FOLDER is not set}
keep=${RANKING_BACKUP_KEEP:-28}
case "$keep" in '' | *[!0-9]* | 0) echo "RANKING_BACKUP_KEEP is '$keep'; it must be a whole number from 1" >&2; exit 2 ;; esac

stamp=$(date -u +%Y%m%dT%H%M%SZ)
partial="$folder/.board-$stamp.dump.partial"
trap 'rm -f "$partial"' EXIT
pg_dump --format=custom --no-owner --no-privileges --file="$partial"
mv "$partial" "$folder/board-$stamp.dump"
echo "Backed up the board to $folder/board-$stamp.dump ($(wc -c < "$folder/board-$stamp.dump") bytes)"

# The names sort by date: all but the newest $keep go.
ls -1 "$folder" | grep -E '^board-[0-9]{8}T[0-9]{6}Z\.dump$' | sort -r | tail -n +$((keep + 1)) | while read -r old; do
  rm -f "$folder/$old"
done
