#!/bin/sh
# The tower and research road in the window: a first start (the start road), then the player's
# first five stages marked cleared, team level 2 and gold and rubies given in the local server's
# database (the menu's Tower opens after stage 3, Upgrade after stage 5, and the tower's first
# raise needs team level 2), then a later start through the tower and the research (tower.road).
# Usage: sh roads/tower.sh OUT_FOLDER   (from tools/Shots; needs xvfb-run and python3)
set -e
out=${1:-/tmp/tower-road}
home=$(mktemp -d)
export XDG_DATA_HOME="$home/data" XDG_CACHE_HOME="$home/cache"
xvfb-run -a dotnet run -- --road roads/start.road --out "$out/start"
python3 - "$XDG_DATA_HOME/Palmora/server/accounts.db" <<'PY'
import sqlite3, sys
db = sqlite3.connect(sys.argv[1])
for stage in range(1, 6):
    db.execute("INSERT OR IGNORE INTO stage (account_id, world_id, stage) SELECT id, 1, ? FROM account", (stage,))
db.execute("UPDATE account SET exp = 150")
db.execute("UPDATE currency SET count = 1000000")
for design in (1, 2, 12, 13):
    db.execute("INSERT OR IGNORE INTO currency (account_id, design_id, count) SELECT id, ?, 1000000 FROM account", (design,))
db.commit()
PY
xvfb-run -a dotnet run -- --road roads/tower.road --out "$out"
