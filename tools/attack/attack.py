#!/usr/bin/env python3
"""The outside attack on the meta game's records: the built game (and the hosted server) driven through the
automation bridge while its processes are killed, its store is damaged, its clock is moved and its server goes away.

Every check compares what the game told the player (a bridge reply that says an operation happened) with what the
server's store holds afterwards:

- nothing acknowledged is lost: each acknowledged operation's record is in the store, and every ledger row seen
  once is still there, unchanged;
- nothing is doubled: the store holds no more records of a kind than the operations that were tried;
- the player is never locked out of sign-in: every start signs in, or offers the guest start that signs in;
- wherever the meta game is unavailable, the hub says why (its status line or a box), and the balance shown is
  never the loading dots or a 0 that hides coins.

    python3 tools/attack/attack.py [--phases kills,states,offline,replay,clock] [--rounds 30] [--seed 1] [--work DIR]

Build first (`dotnet build -c Release`). It prints one line per step and a summary with the counts; the exit code
is 1 when a check failed. The run's folders stay under --work for a look afterwards.
"""
import argparse
import json
import os
import random
import shutil
import sqlite3
import stat
import subprocess
import sys
import tempfile
import time
import traceback

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from bridge import BridgeError, Game, Server, free_url  # noqa: E402

EMAIL = "attacked@example.org"
PASSWORD = "Attacked-pass-1"

failures = []
counts = {}


def count(name, n=1):
    counts[name] = counts.get(name, 0) + n


def check(ok, what):
    count("checks")
    if not ok:
        failures.append(what)
        print("  FAIL", what, flush=True)
    return ok


def say(*a):
    print(*a, flush=True)


# ---- the store, read from outside ----------------------------------------------------------------------------------

def db_rows(db, sql, args=()):
    c = sqlite3.connect(f"file:{db}?mode=ro", uri=True, timeout=10)
    try:
        return c.execute(sql, args).fetchall()
    finally:
        c.close()


def ledger(db):
    return {(a, s): rest for a, s, *rest in db_rows(db, "SELECT account_id, seq, at_ms, reason, coins, gems FROM wallet_ledger")}


def store_counts(db):
    one = lambda sql: db_rows(db, sql)[0][0]
    return {
        "crate": one("SELECT COUNT(*) FROM chest_crate_grants WHERE source = 'AdReward'"),
        "buy": one("SELECT COUNT(*) FROM wallet_ledger WHERE reason LIKE 'ChestPurchaseCrate %: chest 0'"),
        "open": one("SELECT COUNT(*) FROM chest_openings"),
        "login": one("SELECT COUNT(*) FROM daily_login_claims"),
        "battle": one("SELECT COUNT(*) FROM battle_rewards"),
    }


def store_sound(db):
    """quick_check passes and every wallet equals the sums of its ledger."""
    if db_rows(db, "PRAGMA quick_check")[0][0] != "ok":
        return False
    off = db_rows(db, """SELECT COUNT(*) FROM wallets w WHERE coins <> (SELECT COALESCE(SUM(coins), 0) FROM wallet_ledger l
                         WHERE l.account_id = w.account_id) OR gems <> (SELECT COALESCE(SUM(gems), 0) FROM wallet_ledger l
                         WHERE l.account_id = w.account_id)""")[0][0]
    return off == 0


def server_coins(db, account):
    rows = db_rows(db, "SELECT coins, gems FROM wallets WHERE account_id = ?", (account,))
    return rows[0] if rows else (0, 0)


# ---- starts ----------------------------------------------------------------------------------------------------------

def settle(g, seconds=120):
    """Boots the hub and waits until the start has an outcome: signed in with the server's balance, or a reason or a
    box on screen with a balance shown."""
    check(g.result("game_agent_boot_main_menu")["success"], "the hub opened")

    def done(a):
        shown = a["coins_shown"] not in ("", "...")
        return shown and ((a["signed_in"] and a["wallet_source"] == "server" and not a["wallet_syncing"])
                          or (not a["signed_in"] and bool(a["meta_status"] or a["told"])))
    return g.until(done, "a settled start", seconds)


def outbox_pending(folder):
    """The device's queued operations still to be sent. A free crate's copy is left out: with the crate inventory
    full it waits, uncounted, until there is room (the crate counts are checked on their own)."""
    try:
        with open(os.path.join(folder, "outbox.json")) as f:
            ops = json.load(f).get("outbox.v1", {}).get("ops", [])
    except (FileNotFoundError, json.JSONDecodeError):
        return 0
    return sum(1 for op in ops if op.get("state") == "Pending" and op.get("endpoint") != "ChestGrantCrate")


def drain(g, folder, seconds=120):
    """Steps until the device's outbox holds nothing pending; false when it still does."""
    deadline = time.time() + seconds
    while outbox_pending(folder) and time.time() < deadline:
        g.result("step_frames", frames=30)
        time.sleep(0.05)
    return outbox_pending(folder) == 0


def check_start(a, what, balance=None):
    """A settled start never leaves the player locked out without a word, and shows a real balance."""
    count("starts")
    if a["signed_in"]:
        check(a["coins_shown"].replace(",", "") == str(a["coins"]), f"{what}: the hub shows the server's balance ({a['coins_shown']} vs {a['coins']})")
    else:
        check(bool(a["meta_status"]) or bool(a["told"]), f"{what}: signed out with no reason on screen: {a}")
        # Unavailable, the hub shows the device's balance of the player (a box saying the progress was not found
        # explains a 0 by itself).
        if balance and a["meta_status"]:
            check(a["coins_shown"] not in ("0", "...", ""), f"{what}: the balance shown hides the device's coins: {a['coins_shown']}")
    if balance is not None and a["signed_in"]:
        check(a["coins"] == balance, f"{what}: balance {a['coins']}, expected {balance}")


def account_id(db, email=EMAIL):
    rows = db_rows(db, "SELECT id FROM accounts WHERE email_key = ? OR email = ?", (email.lower(), email))
    return rows[0][0] if rows else None


# ---- operations ------------------------------------------------------------------------------------------------------

refusals = {}


def outcome(kind, reply):
    """The reply's success; a refusal's message is counted for the summary."""
    if not reply["success"]:
        key = f"{kind}: {reply.get('message', '')}"
        refusals[key] = refusals.get(key, 0) + 1
    return reply["success"]


def op_crate(g):
    return outcome("crate", g.result("chests", action="grant_free"))


def op_buy(g):
    return outcome("buy", g.result("chests", action="buy", type="WoodenCrate"))


def op_open(g):
    r = g.result("chests")
    if not r["chests"]:
        return None
    return outcome("open", g.result("chests", action="open"))


def op_login(g):
    return outcome("login", g.result("daily_login", action="claim"))


def op_battle(g):
    """A battle of a new campaign, resolved automatically; acknowledged when its result panel shows."""
    if not g.result("game_agent_start_new_campaign", campaign_name="World", difficulty="normal", gamemode="conflict").get("success", True):
        return None
    g.result("wait_until_idle", settle_frames=5)
    attack = g.result("attack_neighbour")
    if attack.get("code") != "ok":
        return None
    r = g.result("auto_resolve_battle", battle_reference_id=attack["data"]["battle_reference_id"])
    ok = r.get("code") == "ok"
    g.result("game_agent_boot_main_menu")
    return ok


OPS = {"crate": op_crate, "buy": op_buy, "open": op_open, "login": op_login, "battle": op_battle}
ASYNC = {
    "crate": ("chests", {"action": "grant_free"}),
    "buy": ("chests", {"action": "buy", "type": "WoodenCrate"}),
    "open": ("chests", {"action": "open"}),
    "login": ("daily_login", {"action": "claim"}),
}


# ---- phase: kill -9 during meta operations ----------------------------------------------------------------------------

def phase_kills(work, rounds, rng):
    say(f"== kills: {rounds} rounds of meta operations on the embedded store, each ended by kill -9")
    d = os.path.join(work, "kills")
    os.makedirs(d)
    db = os.path.join(d, "backend.db")
    acked = {k: 0 for k in OPS}
    tried = {k: 0 for k in OPS}
    seen_ledger = {}
    g = Game(d)
    settle(g)
    r = g.result("account", action="register", email=EMAIL, password=PASSWORD, username="Attacked")
    check(r["success"], f"registered: {r}")
    g.quit()
    account = account_id(db)
    for n in range(rounds):
        g = Game(d)
        try:
            a = settle(g)
            check_start(a, f"kill round {n}")
            check(a["signed_in"], f"kill round {n}: not signed in after the kill before: {a}")
            # What the device kept for the server (a battle's reward) arrives once its outbox drains.
            check(drain(g, d), f"kill round {n}: the outbox never drained")
            held = store_counts(db)
            for k in OPS:
                check(held[k] >= acked[k], f"kill round {n}: {k}: {held[k]} in the store, {acked[k]} acknowledged")
            g.result("advance_clock", hours=24 * (n + 1))    # a new UTC day each round: a crate and a login claim to take
            plan = rng.sample(["crate", "buy", "open", "login"], k=rng.randint(1, 4))
            if rng.random() < 0.25:
                plan.insert(rng.randrange(len(plan) + 1), "battle")
            for kind in plan:
                tried[kind] += 1
                ok = OPS[kind](g)
                if ok is None:
                    tried[kind] -= 1
                elif ok:
                    acked[kind] += 1
                    count("acknowledged")
            for key, row in ledger(db).items():
                seen_ledger.setdefault(key, row)
            # The last one is cut short: sent, and the game killed within 0-1.5 s (or while it quits).
            kind = rng.choice(list(ASYNC) + ["quit"])
            delay = rng.choice([0, 0.005, 0.02, 0.05, 0.1, 0.3, 0.6, 1.0, 1.5])
            if kind == "quit":
                g.proc.stdin.close()
            else:
                tried[kind] += 1
                command, args = ASYNC[kind]
                g.send_async(command, **args)
            time.sleep(delay)
        except BridgeError as e:
            check(False, f"kill round {n}: {e}")
        g.kill()
        count("kills")
        check(store_sound(db), f"kill round {n}: the store is damaged after the kill")
        now = ledger(db)
        lost = [k for k, row in seen_ledger.items() if now.get(k) != row]
        check(not lost, f"kill round {n}: ledger rows lost or changed: {lost[:5]}")
        held = store_counts(db)
        for k in OPS:
            check(held[k] <= tried[k], f"kill round {n}: {k}: {held[k]} in the store, only {tried[k]} tried")
        days = db_rows(db, "SELECT utc_date, COUNT(*) FROM daily_login_claims GROUP BY account_id, utc_date HAVING COUNT(*) > 1")
        check(not days, f"kill round {n}: a login day claimed twice: {days}")
    # The last start: settled, signed in, the hub's balance the server's.
    g = Game(d)
    a = settle(g)
    check(drain(g, d), "after the kills: the outbox never drained")
    a = g.settled()
    check_start(a, "after the kills", server_coins(db, account)[0])
    held = store_counts(db)
    for k in OPS:
        check(acked[k] <= held[k] <= tried[k], f"after the kills: {k}: {held[k]} in the store, {acked[k]} acknowledged, {tried[k]} tried")
    for f in ("backend.db.backup", "backend.db.backup.old"):
        p = os.path.join(d, f)
        if os.path.exists(p):
            check(store_sound(p), f"the kills left a damaged {f}")
    g.quit()
    held = store_counts(db)
    say(f"   acknowledged {acked}, tried {tried}, in the store {held}, ledger rows {len(ledger(db))}")
    counts["kill_acknowledged"] = sum(acked.values())


# ---- phase: each state of the store's file at start ------------------------------------------------------------------

def played_folder(work):
    d = os.path.join(work, "played")
    os.makedirs(d)
    g = Game(d)
    settle(g)
    check(g.result("account", action="register", email=EMAIL, password=PASSWORD, username="Keeper")["success"], "played: registered")
    check(op_crate(g), "played: a crate")
    coins = g.account()["coins"]
    g.quit()
    return d, coins


def fingerprint(path):
    try:
        st = os.lstat(path)
    except FileNotFoundError:
        return "nothing"
    if stat.S_ISDIR(st.st_mode):
        return "folder:" + ",".join(sorted(os.listdir(path)))
    if stat.S_ISFIFO(st.st_mode):
        return "pipe"
    with open(path, "rb") as f:
        data = f.read()
    import hashlib
    return "empty" if not data else hashlib.sha256(data).hexdigest()


def sql(db, text):
    c = sqlite3.connect(db)
    c.executescript(text)
    c.commit()
    c.close()


def damage(db, state):
    if state == "missing":
        os.remove(db)
    elif state == "0 bytes":
        open(db, "wb").close()
    elif state == "truncated":
        data = open(db, "rb").read()
        open(db, "wb").write(data[: len(data) // 3])
    elif state == "random bytes":
        open(db, "wb").write(os.urandom(40_000))
    elif state == "foreign":
        os.remove(db)
        sql(db, "CREATE TABLE recipes (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO recipes (name) VALUES ('soup');")
    elif state == "newer schema":
        sql(db, "UPDATE store_schema SET version = 999;")
    elif state == "dropped table":
        sql(db, "DROP TABLE chest_items;")
    elif state == "ledger mismatch":
        sql(db, "UPDATE wallets SET coins = coins + 100000;")
    elif state == "fifo":
        os.remove(db)
        os.mkfifo(db)
    elif state == "folder":
        os.remove(db)
        os.makedirs(os.path.join(db, "inside"))
    else:
        raise ValueError(state)


STATES = ["missing", "0 bytes", "truncated", "random bytes", "foreign", "newer schema", "dropped table", "ledger mismatch", "fifo", "folder"]


def phase_states(work):
    say("== states: each state of backend.db at start, with backups and without")
    played, coins = played_folder(work)
    for backups in (True, False):
        for state in STATES:
            what = f"{state}, {'with' if backups else 'without'} backups"
            d = os.path.join(work, "state-" + state.replace(" ", "-") + ("" if backups else "-nobackup"))
            shutil.copytree(played, d)
            db = os.path.join(d, "backend.db")
            if not backups:
                for f in ("backend.db.backup", "backend.db.backup.old"):
                    if os.path.exists(os.path.join(d, f)):
                        os.remove(os.path.join(d, f))
            damage(db, state)
            before = fingerprint(db)
            backup_prints = {f: fingerprint(os.path.join(d, f)) for f in os.listdir(d) if ".backup" in f}
            g = Game(d)
            try:
                a = settle(g)
                check_start(a, what, coins)
                restored = any(t.startswith("Progress restored") for t in a["told"])
                not_found = any(t.startswith("Progress not found") for t in a["told"])
                if state == "newer schema":
                    check(not a["signed_in"] and "newer version" in a["meta_status"], f"{what}: a newer store is left and said so: {a}")
                elif backups:
                    check(restored and a["signed_in"] and a["coins"] == coins, f"{what}: restored from the backup with {coins} coins: {a}")
                elif state in ("missing", "0 bytes"):
                    # Nothing to restore from: the player is told, and the guest start signs in.
                    check(not_found and not a["signed_in"], f"{what}: not told that the progress was not found: {a}")
                    if not_found:
                        r = g.result("account", action="guest")
                        check(r["signed_in"], f"{what}: the guest start did not sign in: {r}")
                        count("guest_starts")
                else:
                    check(not a["signed_in"] and bool(a["meta_status"]), f"{what}: a damaged store without a backup gives no reason: {a}")
                # What stood at the store's place is kept: where it was, or beside it.
                aside = [f for f in os.listdir(d) if f.startswith("backend.db.damaged-")]
                kept = fingerprint(db) == before or any(fingerprint(os.path.join(d, f)) == before for f in aside) or before == "nothing"
                if before in ("empty",):
                    kept = True    # an empty file holds nothing to keep
                check(kept, f"{what}: the damaged store was not kept (now {fingerprint(db)}, aside {aside})")
                for f, p in backup_prints.items():
                    check(fingerprint(os.path.join(d, f)) == p or f.endswith(".old"), f"{what}: the backup {f} was overwritten at start")
                g.quit(timeout=60)
                count("states")
            except BridgeError as e:
                check(False, f"{what}: {e}")
                g.kill()
    # A folder played against a hosted server, then started without it: the embedded store has no account yet.
    d = os.path.join(work, "state-was-hosted")
    os.makedirs(d)
    url = free_url()
    server = Server(os.path.join(work, "was-hosted-server.db"), url)
    g = Game(d, "--backend-url", url)
    settle(g)
    check(g.result("account", action="register", email="hosted@example.org", password=PASSWORD, username="Hosted")["success"], "hosted: registered")
    g.quit()
    server.stop()
    g = Game(d)
    a = settle(g)
    check_start(a, "played hosted, then embedded")
    if not a["signed_in"]:
        check(any(t.startswith("Progress not found") for t in a["told"]), f"played hosted, then embedded: locked out without a word: {a}")
        r = g.result("account", action="guest")
        check(r["signed_in"], f"played hosted, then embedded: the guest start did not sign in: {r}")
    g.quit()
    count("states")


# ---- phase: offline, then online, with an account; the server stopped and started mid-session -----------------------

def wait_online(g, what, seconds=180):
    return g.until(lambda a: a["signed_in"] and a["wallet_source"] == "server" and not a["wallet_syncing"], what, seconds)


def hosted_account(work, name, username):
    """A data folder and a hosted server on a store of its own; the game signed in with a new e-mail account."""
    d = os.path.join(work, name)
    os.makedirs(d)
    sdb = os.path.join(work, name + "-server.db")
    url = free_url()
    args = ("--backend-url", url)
    server = Server(sdb, url)
    g = Game(d, *args)
    settle(g)
    check(g.result("account", action="register", email=EMAIL, password=PASSWORD, username=username)["success"], f"{name}: registered")
    return d, sdb, url, args, server, g


def timed_out(folder):
    try:
        with open(os.path.join(folder, "outbox.json")) as f:
            return any(op.get("lastError") == "dispatch_timeout" for op in json.load(f)["outbox.v1"]["ops"])
    except (FileNotFoundError, KeyError, json.JSONDecodeError):
        return False


def back_online(g, folder, args, what):
    """The game signed in again once its server is back and its outbox drained. A call the server did not answer
    within the outbox's dispatch time-out (60 s of the game's clock, which --fast runs ahead: a server just started
    under load) is kept and waits for the next trigger, which a restart is; the game then in use is answered."""
    try:
        wait_online(g, f"{what}: the sign-in", seconds=90)
        if drain(g, folder, seconds=60):
            return g
    except BridgeError:
        pass
    if not check(timed_out(folder), f"{what}: the outbox never drained, and no call of it timed out"):
        return g
    count("dispatch_timeouts")
    g.quit()
    g = Game(folder, *args)
    settle(g)
    check(drain(g, folder), f"{what}: the outbox never drained after a restart")
    wait_online(g, f"{what}: the sign-in after a restart")
    return g


def phase_offline(work):
    say("== offline: a hosted account played while its server is down, the server coming up mid-session; then stopped mid-session")
    d, sdb, url, args, server, g = hosted_account(work, "offline", "Away")
    g.result("quests", sync=True)
    g.result("daily_login", sync=True)
    start_coins = g.account()["coins"]
    g.quit()
    server.stop()
    account = account_id(sdb)

    # Down at start: the hub says why and shows the device's balance; a crate and a battle are kept for later.
    g = Game(d, *args)
    a = settle(g)
    check_start(a, "server down at start", start_coins)
    check(not a["signed_in"] and "can't be reached" in a["meta_status"], f"server down: no reason on screen: {a}")
    check(g.result("chests", action="grant_free", max_frames=600)["success"] is False, "server down: the crate is queued, not granted yet")
    check(op_battle(g) is True, "server down: the battle's result showed")
    shown = g.account()
    check(shown["coins"] > start_coins, f"server down: the battle's coins are not shown: {shown}")
    check(bool(shown["meta_status"]), "server down: the reason left the screen")
    # kill -9 with the queue full, then the server comes up while the next session runs.
    g.kill()
    count("kills")
    g = Game(d, *args)
    settle(g)
    server = Server(sdb, url)
    g = back_online(g, d, args, "the server up")
    online = g.account()
    check(online["meta_status"] == "", f"online: the reason stays: {online}")
    held = store_counts(sdb)
    check(held["crate"] == 1, f"offline crate replayed {held['crate']} times")
    check(held["battle"] == 1, f"offline battle replayed {held['battle']} times")
    online = wait_online(g, "the replay's answers")
    check(online["coins"] == server_coins(sdb, account)[0], f"online: the view is not the server's: {online} vs {server_coins(sdb, account)}")

    # The server stopped mid-session (killed), an operation made meanwhile, the server started again.
    server.stop(hard=True)
    count("server_stops")
    check(op_battle(g) is True, "server stopped: the battle's result showed")
    try:
        g.until(lambda a: bool(a["meta_status"]), "a reason on screen", seconds=90)
    except BridgeError as e:
        check(False, f"server stopped mid-session: no reason on screen: {e}")
    server = Server(sdb, url)
    g = back_online(g, d, args, "the server back")
    check(store_counts(sdb)["battle"] == 2, f"the battle made while the server was stopped: {store_counts(sdb)['battle']} in the store")
    g.quit()

    # A restart sends nothing again.
    g = Game(d, *args)
    settle(g)
    a = wait_online(g, "the last sign-in")
    g.result("step_frames", frames=300)
    held = store_counts(sdb)
    check((held["crate"], held["battle"]) == (1, 2), f"a restart sent again: {held}")
    check(a["coins"] == server_coins(sdb, account)[0], f"last start: shown {a['coins']}, server {server_coins(sdb, account)}")
    check(store_sound(sdb), "the hosted store is damaged")
    g.quit()
    server.stop()


# ---- phase: kill -9 while the queue made offline is replayed -----------------------------------------------------------

def phase_replay(work, rounds, rng):
    say(f"== replay: {rounds} rounds of battles fought while the hosted server is down, the game killed while they replay")
    d, sdb, url, args, server, g = hosted_account(work, "replay", "Replayer")
    g.quit()
    server.stop()
    account = account_id(sdb)
    battles = 0
    crates = 0
    for n in range(rounds):
        g = Game(d, *args)
        try:
            a = settle(g)
            check_start(a, f"replay round {n}, server down")
            for _ in range(rng.randint(1, 2)):
                if op_battle(g):
                    battles += 1
                    count("acknowledged")
            if n == 0 and g.result("chests", action="grant_free", max_frames=600) is not None:
                crates = 1    # queued: the day's crate, kept for the server
            server = Server(sdb, url)
            time.sleep(rng.choice([0, 0.2, 0.5, 1, 2, 3]))
        except BridgeError as e:
            check(False, f"replay round {n}: {e}")
        g.kill()
        count("kills")
        held = store_counts(sdb)["battle"]
        check(held <= battles, f"replay round {n}: {held} battle rewards in the store, {battles} fought")
        if rng.random() < 0.5:
            server.stop(hard=True)
            count("server_stops")
        else:
            server.stop()
    server = Server(sdb, url)
    g = Game(d, *args)
    settle(g)
    check(drain(g, d, seconds=180), "replay: the outbox never drained")
    a = g.settled(seconds=180)
    held = store_counts(sdb)
    check(held["battle"] == battles, f"replay: {held['battle']} battle rewards in the store, {battles} fought and acknowledged")
    check(held["crate"] == crates, f"replay: {held['crate']} crates in the store, {crates} claimed")
    check(a["coins"] == server_coins(sdb, account)[0], f"replay: shown {a['coins']}, server {server_coins(sdb, account)}")
    check(store_sound(sdb), "replay: the hosted store is damaged")
    g.quit()
    server.stop()
    say(f"   {battles} battles and {crates} crate made offline, in the store {held}")


# ---- phase: the clock moved back and forward -------------------------------------------------------------------------

def phase_clock(work):
    say("== clock: the device clock moved forward and back against the embedded server, and forward against a hosted one")
    d = os.path.join(work, "clock")
    os.makedirs(d)
    db = os.path.join(d, "backend.db")
    g = Game(d)
    settle(g)
    check(op_crate(g), "clock: today's crate")
    check(op_login(g), "clock: today's login claim")
    g.result("advance_clock", hours=48)
    check(op_crate(g), "clock: the crate two days on")
    check(op_login(g), "clock: the login claim two days on")
    g.quit()
    held = store_counts(db)
    # Back to the device's time (two days earlier): the server's time stands; nothing is paid again.
    for n in range(3):
        g = Game(d)
        a = settle(g)
        check_start(a, f"clock back, start {n}")
        check(a["signed_in"], f"clock back: not signed in: {a}")
        op_crate(g)
        op_login(g)
        g.quit()
        count("clock_moves")
    after = store_counts(db)
    check(after["crate"] <= held["crate"] + 1, f"clock back: crates {held['crate']} -> {after['crate']}")
    check(after["login"] == held["login"], f"clock back: login claims {held['login']} -> {after['login']}")
    days = db_rows(db, "SELECT COUNT(*), COUNT(DISTINCT source_id) FROM chest_crate_grants WHERE source = 'AdReward'")[0]
    check(days[0] == days[1], f"a day's crate granted twice: {days}")
    # Forward past the server's time: a day's crate once more.
    g = Game(d)
    settle(g)
    g.result("advance_clock", hours=72)
    check(op_crate(g), "clock forward past the server: the new day's crate")
    check(not op_crate(g), "clock forward: the same day's crate again")
    g.quit()
    count("clock_moves")
    days = db_rows(db, "SELECT COUNT(*), COUNT(DISTINCT source_id) FROM chest_crate_grants WHERE source = 'AdReward'")[0]
    check(days[0] == days[1], f"a day's crate granted twice: {days}")

    # Hosted: the server keeps its own time; a device two days ahead gets no crate for a day that has not come.
    sdb = os.path.join(work, "clock-server.db")
    url = free_url()
    server = Server(sdb, url)
    d2 = os.path.join(work, "clock-hosted")
    os.makedirs(d2)
    g = Game(d2, "--backend-url", url)
    settle(g)
    g.result("advance_clock", hours=48)
    op_crate(g)
    g.result("step_frames", frames=120)
    g.quit()
    count("clock_moves")
    check(store_counts(sdb)["crate"] == 0, f"hosted: a crate for a day that has not come: {store_counts(sdb)['crate']}")
    server.stop()


def main():
    p = argparse.ArgumentParser()
    p.add_argument("--phases", default="kills,states,offline,replay,clock")
    p.add_argument("--rounds", type=int, default=30)
    p.add_argument("--seed", type=int, default=1)
    p.add_argument("--work")
    o = p.parse_args()
    work = o.work or tempfile.mkdtemp(prefix="flaglings-attack-")
    os.makedirs(work, exist_ok=True)
    rng = random.Random(o.seed)
    started = time.time()
    say(f"attack run: phases {o.phases}, seed {o.seed}, work {work}")
    for phase in o.phases.split(","):
        try:
            {"kills": lambda: phase_kills(work, o.rounds, rng), "states": lambda: phase_states(work),
             "offline": lambda: phase_offline(work), "replay": lambda: phase_replay(work, max(4, o.rounds // 3), rng),
             "clock": lambda: phase_clock(work)}[phase]()
        except Exception as e:  # a phase that broke off is a failure, and the others still run
            check(False, f"{phase} broke off: {e}\n{traceback.format_exc()}")
    say(f"== refusals (the game said no, nothing was taken): {json.dumps(refusals)}")
    say(f"== summary: {json.dumps(counts)}, {len(failures)} failed, {time.time() - started:.0f} s")
    for f in failures:
        say("FAILED:", f.splitlines()[0])
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main())
