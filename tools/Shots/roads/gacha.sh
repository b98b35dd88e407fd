#!/bin/sh
# The gacha road in the window: a first start (the start road), then the player's first two
# stages marked cleared and 5,000 gems given in the local server's database (the menu's Gacha
# opens after the second stage), then a later start through the gacha (gacha.road).
# Usage: sh roads/gacha.sh OUT_FOLDER   (from tools/Shots; needs xvfb-run and python3)
set -e
out=${1:-/tmp/gacha-road}
home=$(mktemp -d)
export XDG_DATA_HOME="$home/data" XDG_CACHE_HOME="$home/cache"
xvfb-run -a dotnet run -- --road roads/start.road --out "$out/start"
python3 - "$XDG_DATA_HOME/Palmora/server/accounts.db" <<'PY'
import sqlite3, sys
db = sqlite3.connect(sys.argv[1])
for stage in (1, 2):
    db.execute("INSERT OR IGNORE INTO stage (account_id, world_id, stage) SELECT id, 1, ? FROM account", (stage,))
db.execute("UPDATE currency SET count = 5000 WHERE design_id = 12")
db.commit()
PY
xvfb-run -a dotnet run -- --road roads/gacha.road --out "$out"
