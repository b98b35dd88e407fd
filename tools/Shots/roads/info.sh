#!/bin/sh
# The information road in the window: a first start (the start road), then the player's first
# ten stages of world 1 marked cleared, team level 6, the heroes raised to level 7 and currencies
# given in the local server's database, then a later start through the screens a player reads
# for figures (info.road): the party editor, the hero popup's level-up price, the skins, the
# research tabs, the achievements, the world-map buttons' worlds and their schedule, the gacha.
# Usage: sh roads/info.sh OUT_FOLDER   (from tools/Shots; needs xvfb-run and python3)
set -e
out=${1:-/tmp/info-road}
home=$(mktemp -d)
export XDG_DATA_HOME="$home/data" XDG_CACHE_HOME="$home/cache"
xvfb-run -a dotnet run -- --road roads/start.road --out "$out/start"
python3 - "$XDG_DATA_HOME/Palmora/server/accounts.db" <<'PY'
import sqlite3, sys
db = sqlite3.connect(sys.argv[1])
for stage in range(1, 11):
    db.execute("INSERT OR IGNORE INTO stage (account_id, world_id, stage) SELECT id, 1, ? FROM account", (stage,))
db.execute("UPDATE account SET exp = 1500")
db.execute("UPDATE hero SET level = 7")
db.execute("UPDATE currency SET count = 1000000 WHERE design_id <> 21")
for design in (1, 2, 12, 13):
    db.execute("INSERT OR IGNORE INTO currency (account_id, design_id, count) SELECT id, ?, 1000000 FROM account", (design,))
db.commit()
PY
xvfb-run -a dotnet run -- --road roads/info.road --out "$out"
