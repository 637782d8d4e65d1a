#!/usr/bin/env python3
"""Load and fault run of the whole server, played by bot players over the real protocol.

Starts the server (Release build) with a data folder of its own, then bots in rising numbers of tables,
at a human pace and at full speed, and prints per step: tables running, matches per minute, acknowledgement
p50/p99 (every event kind and the match-ending move), the server's CPU and memory (RSS) per table, errors,
and where it broke. With --chaos it kills the server with SIGKILL at random moments during one run,
restarts it on the same data folder, lets the bots come back, and checks the money at the end.

    bench/run-bots-load.py                                   # 100, 1000, 2500 two-seat tables, both paces
    bench/run-bots-load.py --steps 100,500 --paces human     # a shorter run
    bench/run-bots-load.py --seats 4 --steps 2500 --paces human   # 10,000 connections
    bench/run-bots-load.py --chaos --kills 10 --chaos-tables 200
    bench/run-bots-load.py --self-check                      # a small chaos run (two kills) that must come out clean
    bench/run-bots-load.py --steps 1000 --base 292d0d0      # that revision's server and this tree's, one after the other

With --base REV the same steps run against the server built from `git archive REV` and then against this tree's
(the same bots for both; --rounds N repeats the pair), and a table puts the two side by side: server CPU and RSS
per table, bytes allocated per handled event, acknowledgement p99 per event kind, with their ratios (this tree's
over the base's) and the load average of the machine at each step.

The server runs with its own collector settings (four server heaps, see its project file; DOTNET_* in front
overrides them). The bots' processes use the workstation collector with a 64 MB young generation
(DOTNET_GCgen0size): with the default one, collections every few milliseconds paused every bot of the process
and showed as acknowledgement time. VARKODA_BENCH_BOTS_X=... passes X=... to the bots' processes only,
VARKODA_BENCH_SERVER_X=... to the server only. Each step prints, beside the bots' figures, the server's own
handling time per event and both sides' collector pauses, so a slow acknowledgement can be placed.
"""
import argparse
import json
import os
import random
import shutil
import signal
import subprocess
import sys
import threading
import time
import urllib.request

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SERVER_DLL = os.path.join(ROOT, "src/Varkoda.Server/bin/Release/net10.0/Varkoda.Server.dll")
BOTS_DLL = os.path.join(ROOT, "src/Varkoda.Bots/bin/Release/net10.0/Varkoda.Bots.dll")
HZ = os.sysconf("SC_CLK_TCK")
GOAL_P99_MS = 20.0


def build():
    for project in ("src/Varkoda.Server", "src/Varkoda.Bots"):
        subprocess.run(["dotnet", "build", project, "-c", "Release", "-nologo", "-v", "quiet"], cwd=ROOT, check=True,
                       stdout=subprocess.DEVNULL)


def proc_sample(pid):
    """(cpu seconds, RSS bytes) of a process, or None once it is gone."""
    try:
        with open(f"/proc/{pid}/stat") as f:
            fields = f.read().rsplit(")", 1)[1].split()
        cpu = (int(fields[11]) + int(fields[12])) / HZ
        with open(f"/proc/{pid}/status") as f:
            rss = next(int(line.split()[1]) * 1024 for line in f if line.startswith("VmRSS:"))
        return cpu, rss
    except (FileNotFoundError, ProcessLookupError, StopIteration):
        return None


class Server:
    """The server as its own process on a port, with settings that let thousands of bots sign up from one address."""

    def __init__(self, data, port, log, dll=None):
        self.data, self.port, self.log = data, port, log
        self.dll = dll or SERVER_DLL
        self.proc = None

    @property
    def url(self):
        return f"http://127.0.0.1:{self.port}"

    def start(self):
        env = dict(os.environ)
        env.update({
            # Sign-up cost and per-address limits are not what this run measures (every bot comes from 127.0.0.1).
            "Varkoda__Security__PasswordIterations": "1000",
            "Varkoda__RateLimits__SignInPerMinute": "1000000",
            "Varkoda__RateLimits__CodeSendPerTenMinutes": "1000000",
            "Varkoda__RateLimits__CodeCheckPerMinute": "1000000",
            # 10,000 bot connections and more from one address (the descriptor limit here is 20,000).
            "Varkoda__Limits__MaxConnections": "16000",
            "Varkoda__Limits__MaxConnectionsPerAddress": "0",
            "Logging__LogLevel__Default": "Warning",
            "Logging__LogLevel__Microsoft.Hosting.Lifetime": "Information",
        })
        for key, value in os.environ.items():
            if key.startswith("VARKODA_BENCH_SERVER_"):
                env[key[len("VARKODA_BENCH_SERVER_"):]] = value
        out = open(self.log, "a")
        self.proc = subprocess.Popen(["dotnet", self.dll, "--urls", self.url, "--environment", "Development", "--data", self.data],
                                     stdout=out, stderr=subprocess.STDOUT, env=env)
        deadline = time.time() + 60
        while time.time() < deadline:
            if self.proc.poll() is not None:
                raise RuntimeError(f"the server exited at start (see {self.log})")
            try:
                urllib.request.urlopen(self.url + "/app_version", timeout=2).read()
                return
            except OSError:
                time.sleep(0.2)
        raise RuntimeError("the server did not answer within 60 s")

    def kill(self):
        self.proc.send_signal(signal.SIGKILL)
        self.proc.wait()

    def stop(self):
        if self.proc and self.proc.poll() is None:
            self.proc.send_signal(signal.SIGTERM)
            try:
                self.proc.wait(60)
            except subprocess.TimeoutExpired:
                self.kill()


class Sampler(threading.Thread):
    """Peak RSS and CPU seconds of the server (followed across restarts) and of the bots' process."""

    def __init__(self, server):
        super().__init__(daemon=True)
        self.server, self.bots_pids = server, []
        self.server_cpu = 0.0
        self.server_peak_rss = 0
        self.bots_cpu = 0.0
        self.bots_peak_rss = 0
        self.bots_rss = {}
        self._last = {}
        self._stop = threading.Event()

    def run(self):
        while not self._stop.wait(1.0):
            self.sample()

    def sample(self):
        for name, pid in [("server", self.server.proc.pid if self.server.proc else None)] + [("bots", p) for p in self.bots_pids]:
            if not pid:
                continue
            s = proc_sample(pid)
            if s is None:
                continue
            cpu, rss = s
            prev = self._last.get((name, pid))
            delta = cpu - prev if prev is not None else 0.0
            self._last[(name, pid)] = cpu
            if name == "server":
                self.server_cpu += delta
                self.server_peak_rss = max(self.server_peak_rss, rss)
            else:
                self.bots_cpu += delta
                self.bots_rss[pid] = rss
                self.bots_peak_rss = max(self.bots_peak_rss, sum(self.bots_rss.values()))

    def stop(self):
        self.sample()
        self._stop.set()


def run_bots(server, work, name, bots, seats, fee, think, seconds, drain, ramp, accounts, sampler, extra=(), procs=1):
    """Runs the bots, split over `procs` processes; their reports are merged (the p99 of a kind is the worst process's)."""
    parts = []
    if procs <= 0:
        # One process per 500 bots: a process's collector pauses stop all of its bots at once.
        procs = max(1, min(12, -(-bots // 500)))
    per = [bots // procs + (1 if i < bots % procs else 0) for i in range(procs)]
    running = []
    together = os.path.join(work, f"{name}.ready")
    for i, n in enumerate(per):
        if n == 0:
            continue
        tag = f"{name}" if procs == 1 else f"{name}-p{i}"
        report = os.path.join(work, f"{tag}.json")
        log = os.path.join(work, f"{tag}.log")
        acc = accounts if procs == 1 else accounts.replace(".tsv", f"-p{i}.tsv")
        cmd = ["dotnet", BOTS_DLL, "--server", server.url, "--bots", str(n), "--seats", str(seats), "--fee", str(fee),
               "--think", str(think), "--duration", str(seconds), "--drain", str(drain), "--ramp", str(max(1, ramp // procs)),
               "--accounts", acc, "--report", report, "--start-together", together, "--processes", str(sum(1 for x in per if x)), *extra]
        out = open(log, "w")
        env = dict(os.environ)
        env.setdefault("DOTNET_GCgen0size", "0x4000000")
        for key, value in os.environ.items():
            if key.startswith("VARKODA_BENCH_BOTS_"):
                env[key[len("VARKODA_BENCH_BOTS_"):]] = value
        running.append((subprocess.Popen(cmd, stdout=out, stderr=subprocess.STDOUT, env=env), report, log, out))
    sampler.bots_pids = [p.pid for p, _, _, _ in running]
    for p, report, log, out in running:
        p.wait()
        out.close()
        if not os.path.exists(report):
            raise RuntimeError(f"the bots wrote no report (see {log})")
        with open(report) as f:
            parts.append(json.load(f))
    sampler.bots_pids = []
    if len(parts) == 1:
        return parts[0], running[0][2]
    merged = {"seconds": max(p["seconds"] for p in parts), "acks": {}, "errors": {}, "refusals": {}}
    for key in ("matches_completed", "matches_aborted", "removed", "events_per_second", "disconnects", "rejoins",
                "connect_failures", "funded", "peak_playing", "bots", "teardown_unanswered", "gc_pause_ms", "gc_count", "gc_gen2"):
        merged[key] = sum(p.get(key, 0) for p in parts)
    for p in parts:
        for kind, a in p["acks"].items():
            m = merged["acks"].setdefault(kind, {"count": 0, "p50_ms": 0, "p99_ms": 0, "max_ms": 0})
            m["count"] += a["count"]
            for f in ("p50_ms", "p99_ms", "max_ms"):
                m[f] = max(m[f], a[f])
        for d in ("errors", "refusals"):
            for k, v in p[d].items():
                merged[d][k] = merged[d].get(k, 0) + v
    lags = [p["pool_lag"] for p in parts if p.get("pool_lag")]
    if lags:
        merged["pool_lag"] = {f: max(l[f] for l in lags) for f in ("p50_ms", "p99_ms", "max_ms")}
    return merged, running[0][2]


def server_times(server, reset):
    """The server's own handling time per event (Development servers keep it), read and started again."""
    try:
        with urllib.request.urlopen(server.url + "/dev/event-times" + ("?reset=true" if reset else ""), timeout=10) as r:
            return json.load(r)
    except (OSError, ValueError):
        return {}


def build_base(rev, work):
    """The server of another revision, built from `git archive REV` in a folder of its own; its DLL's path."""
    # Kept between runs under the work folder, so a run after the first measures at once.
    tree = os.path.join(work, "base-" + rev)
    dll = os.path.join(tree, "src/Varkoda.Server/bin/Release/net10.0/Varkoda.Server.dll")
    if os.path.exists(dll):
        return dll
    os.makedirs(tree, exist_ok=True)
    archive = subprocess.run(["git", "-C", ROOT, "archive", rev], check=True, capture_output=True).stdout
    subprocess.run(["tar", "-x", "-C", tree], input=archive, check=True)
    subprocess.run(["dotnet", "build", "src/Varkoda.Server", "-c", "Release", "-nologo", "-v", "quiet"], cwd=tree, check=True,
                   stdout=subprocess.DEVNULL)
    return os.path.join(tree, "src/Varkoda.Server/bin/Release/net10.0/Varkoda.Server.dll")


def load_steps(opts, work, dll=None):
    data = os.path.join(work, "data")
    os.makedirs(data)
    server = Server(data, opts.port, os.path.join(work, "server.log"), dll)
    server.start()
    time.sleep(1)
    base = proc_sample(server.proc.pid)
    accounts = os.path.join(work, "accounts.tsv")
    rows = []
    try:
        if opts.payments:
            # The payment page first, on the fresh server: 64 clients submitting one after another.
            report = os.path.join(work, "payments.json")
            subprocess.run(["dotnet", BOTS_DLL, "--server", server.url, "--bots", "64", "--payments", str(opts.payments),
                            "--accounts", os.path.join(work, "payers.tsv"), "--report", report, "--quiet"],
                           stdout=subprocess.DEVNULL, check=False)
            with open(report) as f:
                paid = json.load(f)
            a = paid["acks"].get("payment page submit", {})
            print(f"payment page: {paid['funded']} credits by 64 clients in {paid['seconds']:.1f} s = {paid['events_per_second']:.0f}/s, "
                  f"submit p50 {a.get('p50_ms', 0):.1f} ms, p99 {a.get('p99_ms', 0):.1f} ms, max {a.get('max_ms', 0):.1f} ms", flush=True)
        if opts.warmup > 0:
            # A server that has run for a while has compiled its paths and filled its pools: a few tables play
            # first, uncounted, so the first step does not measure the first call of each path.
            print(f"warm-up: 20 {opts.seats}-seat tables at full speed for {opts.warmup:.0f} s (not counted)", flush=True)
            run_bots(server, work, "warmup", 20 * opts.seats, opts.seats, opts.fee, 0, opts.warmup, 5, opts.ramp,
                     os.path.join(work, "warmup.tsv"), Sampler(server), procs=1)
        for pace in opts.paces:
            think = opts.think if pace == "human" else 0
            for tables in opts.steps:
                bots = tables * opts.seats
                sampler = Sampler(server)
                sampler.start()
                started = time.time()
                before = proc_sample(server.proc.pid)
                gc_before = server_times(server, reset=True).get("(gc)", {})
                load = os.getloadavg()[0]
                print(f"step: {tables} {opts.seats}-seat tables ({bots} bots), {pace} pace, load average {load:.1f} ...", flush=True)
                report, log = run_bots(server, work, f"{pace}-{tables}", bots, opts.seats, opts.fee, think,
                                       opts.step_seconds, opts.drain, opts.ramp, accounts, sampler, procs=opts.bot_procs)
                sampler.stop()
                handled = server_times(server, reset=True)
                gc_after = handled.pop("(gc)", {})
                server_gc = {k: gc_after.get(k, 0) - gc_before.get(k, 0) for k in ("pause_ms", "gen0", "gen1", "gen2", "allocated_mb")}
                server_gc["heap_mb"] = gc_after.get("heap_mb", 0)
                server_gc["server"] = gc_after.get("server")
                elapsed = time.time() - started
                running = report["peak_playing"] / opts.seats
                acks = report["acks"]
                errors = sum(report["errors"].values())
                refusals = sum(report["refusals"].values())
                # The bots' own teardown (all get up at once) is not part of the play.
                played = {k: a for k, a in acks.items() if not k.endswith("(end of the run)")}
                worst = max((a["p99_ms"] for a in played.values()), default=0)
                finish = acks.get("move_made (finish)", {})
                cores = sampler.server_cpu / max(elapsed, 1)
                row = {
                    "pace": pace, "tables": tables, "bots": bots, "running": running,
                    "matches_per_min": report["matches_completed"] / max(report["seconds"] / 60, 1e-9),
                    "matches": report["matches_completed"],
                    "p50": acks.get("move_made", {}).get("p50_ms", 0), "p99": worst,
                    "worst_kind": max(played, key=lambda k: played[k]["p99_ms"]) if played else "",
                    "join_p99": acks.get("join", {}).get("p99_ms", 0),
                    "finish_p99": finish.get("p99_ms", 0), "finish_max": finish.get("max_ms", 0),
                    "move_p99": acks.get("move_made", {}).get("p99_ms", 0),
                    "roll_p99": acks.get("dice_rolled", {}).get("p99_ms", 0),
                    "seat_p99": acks.get("joinPublicTabel", {}).get("p99_ms", 0),
                    "server_cores": cores,
                    "cpu_ms_per_table_s": cores * 1000 / max(running, 1),
                    "rss_mb": sampler.server_peak_rss / 2**20,
                    "rss_kb_per_table": (sampler.server_peak_rss - base[1]) / 1024 / max(running, 1),
                    "bots_cores": sampler.bots_cpu / max(elapsed, 1), "bots_rss_mb": sampler.bots_peak_rss / 2**20,
                    "errors": errors, "refusals": refusals, "error_kinds": report["errors"], "refusal_kinds": report["refusals"],
                    "disconnects": report["disconnects"], "connect_failures": report["connect_failures"],
                    "teardown_unanswered": report.get("teardown_unanswered", 0),
                    "server_times": handled, "server_gc": server_gc, "load": load,
                    "events": sum(a.get("count", 0) for a in handled.values()),
                    "bytes_per_event": server_gc["allocated_mb"] * 2**20 / max(1, sum(a.get("count", 0) for a in handled.values())),
                    "acks_p99": {k: a["p99_ms"] for k, a in played.items()},
                    "cpu_us_per_event": sampler.server_cpu * 1e6 / max(1, sum(a.get("count", 0) for a in handled.values())),
                    "server_p99": max((a["p99_ms"] for k, a in handled.items() if k != "leaveTable"), default=0),
                    "pool_lag": report.get("pool_lag", {}),
                    "bots_gc_pause_ms": report.get("gc_pause_ms", 0), "bots_gc_gen2": report.get("gc_gen2", 0),
                }
                broke = []
                if errors:
                    broke.append(f"{errors} errors")
                if report["connect_failures"]:
                    broke.append(f"{report['connect_failures']} failed connection attempts")
                if pace == "human" and running < tables * 0.95:
                    broke.append(f"only {running:.0f} tables at once")
                if pace == "human" and worst > GOAL_P99_MS:
                    broke.append(f"{row['worst_kind']} p99 {worst:.1f} ms over {GOAL_P99_MS:.0f} ms")
                row["broke"] = ", ".join(broke)
                rows.append(row)
                print_row(row, header=len(rows) == 1)
                print_split(row)
                if broke and pace == "full":
                    print(f"  broke at {tables} tables at full speed: {row['broke']}; the step before is the figure")
                    break
    finally:
        server.stop()
    check = ledger_check(data, work, "after-load")
    with open(os.path.join(work, "steps.json"), "w") as f:
        json.dump({"steps": rows, "ledger": check}, f, indent=2)
    print()
    print_table(rows)
    print_ledger(check)
    return rows, check


def print_row(r, header=False):
    if header:
        print(f"  {'pace':5} {'tables':>6} {'running':>7} {'match/min':>9} {'move p50':>8} {'roll p99':>8} {'move p99':>8} "
              f"{'end p99':>7} {'seat p99':>8} {'join p99':>8} {'cores':>5} {'cpu ms/t/s':>10} {'RSS MB':>7} {'KB/table':>8} {'errors':>6}  broke")
    print(f"  {r['pace']:5} {r['tables']:>6} {r['running']:>7.0f} {r['matches_per_min']:>9.0f} {r['p50']:>8.2f} {r['roll_p99']:>8.2f} "
          f"{r['move_p99']:>8.2f} {r['finish_p99']:>7.2f} {r['seat_p99']:>8.2f} {r['join_p99']:>8.2f} {r['server_cores']:>5.2f} "
          f"{r['cpu_ms_per_table_s']:>10.3f} {r['rss_mb']:>7.0f} {r['rss_kb_per_table']:>8.1f} {r['errors']:>6}  {r['broke']}", flush=True)


def print_split(r):
    """Server time against the bots' own: the server's handling p99 per event, the bots' pool lag and collector pauses."""
    kinds = ", ".join(f"{k} {a['p99_ms']:.2f}" for k, a in sorted(r["server_times"].items()) if a["count"])
    lag = r["pool_lag"]
    g = r["server_gc"]
    print(f"         server handling p99 ms: {kinds or 'not reported'}", flush=True)
    print(f"         server collector ({'server' if g.get('server') else 'workstation'}): pauses {g.get('pause_ms', 0):.0f} ms in all, "
          f"{g.get('gen0', 0)} collections ({g.get('gen2', 0)} gen2), {g.get('allocated_mb', 0):.0f} MB allocated "
          f"({r['bytes_per_event']:.0f} bytes and {r['cpu_us_per_event']:.0f} µs of CPU per handled event, {r['events']} events), heap {g.get('heap_mb', 0):.0f} MB at the end", flush=True)
    print(f"         bots: thread pool lag p50 {lag.get('p50_ms', 0):.2f} / p99 {lag.get('p99_ms', 0):.2f} / max {lag.get('max_ms', 0):.1f} ms, "
          f"collector pauses {r['bots_gc_pause_ms']:.0f} ms in all ({r['bots_gc_gen2']} gen2)", flush=True)


def print_table(rows):
    print("| pace | tables | running at once | matches/min | move p50 ms | roll / move / ending move p99 ms | ending move max ms | "
          "seat / join p99 ms | server cores | server CPU ms per table-second | server RSS MB | RSS KB per table | bots' cores | errors | broke |")
    print("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|")
    for r in rows:
        print(f"| {r['pace']} | {r['tables']} | {r['running']:.0f} | {r['matches_per_min']:.0f} | {r['p50']:.2f} | "
              f"{r['roll_p99']:.2f} / {r['move_p99']:.2f} / {r['finish_p99']:.2f} | {r['finish_max']:.1f} | {r['seat_p99']:.1f} / {r['join_p99']:.1f} | "
              f"{r['server_cores']:.2f} | {r['cpu_ms_per_table_s']:.3f} | {r['rss_mb']:.0f} | "
              f"{r['rss_kb_per_table']:.1f} | {r['bots_cores']:.2f} | {r['errors']} | {r['broke'] or '-'} |")


def ledger_check(data, work, name):
    report = os.path.join(work, f"ledger-{name}.json")
    subprocess.run(["dotnet", BOTS_DLL, "--check-only", "--data", data, "--report", report], stdout=subprocess.DEVNULL)
    admin = subprocess.run(["dotnet", SERVER_DLL, "admin", "--data", data, "ledger", "check"], capture_output=True, text=True)
    with open(report) as f:
        ledger = json.load(f)["ledger"]
    ledger["admin"] = (admin.stdout + admin.stderr).strip()
    ledger["admin_status"] = admin.returncode
    return ledger


def print_ledger(l):
    clean = (l["balanced"] and l["open_holds"] == 0 and l["open_pots"] == 0 and l["journal_rows"] == 0 and
             l["captured_unsettled"] == 0 and l["refunded_and_paid"] == 0 and l["players_off"] == 0)
    print(f"ledger: {'clean' if clean else 'NOT CLEAN'}: sum {l['sum_minor']}, mismatched {len(l['mismatched'])}, open holds {l['open_holds']}, "
          f"open pots {l['open_pots']}, journal rows {l['journal_rows']}, captured but unsettled {l['captured_unsettled']}, "
          f"refunded and paid {l['refunded_and_paid']}, players whose balance is not credits + results {l['players_off']}; "
          f"matches settled {l['matches_settled']}, fees given back {l['fees_refunded']}, prizes paid {l['prizes_paid']}")
    print(f"operator tool 'admin ledger check' (exit {l['admin_status']}): {l['admin']}")
    return clean


def chaos(opts, work):
    data = os.path.join(work, "data")
    os.makedirs(data)
    server = Server(data, opts.port, os.path.join(work, "server.log"))
    server.start()
    accounts = os.path.join(work, "accounts.tsv")
    bots = opts.chaos_tables * opts.seats
    kills = []
    done = threading.Event()
    rng = random.Random(opts.seed)

    def killer():
        # The first kill lands while the bots sign up, add money on the payment page and sit down; the others at
        # random moments of the run (mid-match, at the ends of matches, during seating).
        gaps = [rng.uniform(2, 5)] + [rng.uniform(0.5, 1.5) * opts.step_seconds / opts.kills for _ in range(opts.kills - 1)]
        for gap in gaps:
            if done.wait(gap):
                return
            at = time.time() - started
            server.kill()
            kills.append(round(at, 1))
            print(f"  kill {len(kills)} at {at:.1f} s", flush=True)
            time.sleep(rng.uniform(0.5, 2.0))
            server.start()

    sampler = Sampler(server)
    sampler.start()
    started = time.time()
    t = threading.Thread(target=killer, daemon=True)
    t.start()
    print(f"chaos: {opts.chaos_tables} {opts.seats}-seat tables ({bots} bots), {opts.kills} kills in about {opts.step_seconds} s ...", flush=True)
    try:
        report, log = run_bots(server, work, "chaos", bots, opts.seats, opts.fee, opts.think if "human" in opts.paces else 0,
                               opts.step_seconds, opts.drain, opts.ramp, accounts, sampler)
    finally:
        done.set()
        t.join()
        sampler.stop()
        server.stop()
    check = ledger_check(data, work, "chaos")
    result = {"kills": kills, "matches_completed": report["matches_completed"], "aborted_seats": report["matches_aborted"],
              "disconnects": report["disconnects"], "rejoins": report["rejoins"], "errors": report["errors"],
              "refusals": report["refusals"], "ledger": check}
    with open(os.path.join(work, "chaos-result.json"), "w") as f:
        json.dump(result, f, indent=2)
    print(f"kills: {len(kills)} at {kills} s; matches completed: {report['matches_completed']}; seats sent back by aborts: "
          f"{report['matches_aborted']}; disconnects {report['disconnects']}, rejoins {report['rejoins']}, "
          f"failed connection attempts while it was down {report['connect_failures']}")
    print(f"bot errors: {report['errors'] or 'none'}; refusals: {report['refusals'] or 'none'}")
    clean = print_ledger(check)
    return clean and len(kills) == opts.kills


def main():
    p = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    p.add_argument("--steps", default="100,1000,2500", help="tables per step, rising (default 100,1000,2500)")
    p.add_argument("--seats", type=int, default=2)
    p.add_argument("--fee", type=int, default=20)
    p.add_argument("--paces", default="human,full", help="human, full or both (default human,full)")
    p.add_argument("--think", type=float, default=1.5, help="seconds before each roll and move at a human pace")
    p.add_argument("--step-seconds", type=float, default=90, help="seating time of a step")
    p.add_argument("--drain", type=float, default=20, help="time for matches in progress to end after a step")
    p.add_argument("--ramp", type=int, default=250, help="bots started per second")
    p.add_argument("--warmup", type=float, default=15, help="seconds of uncounted play before the first step (0 = none)")
    p.add_argument("--port", type=int, default=5500)
    p.add_argument("--payments", type=int, default=50, help="payment page submits per client (64 clients) before the steps; 0 = none")
    p.add_argument("--bot-procs", type=int, default=0, help="bot processes to split the bots over (default: one per 500 bots, at most 12)")
    p.add_argument("--work", default=os.path.join("/tmp", os.environ.get("USER", "bench"), "bots-load"))
    p.add_argument("--chaos", action="store_true", help="the fault run instead of the load steps")
    p.add_argument("--kills", type=int, default=10)
    p.add_argument("--chaos-tables", type=int, default=100)
    p.add_argument("--seed", type=int, default=1)
    p.add_argument("--self-check", action="store_true", help="a small chaos run (two kills, 20 tables) that must come out clean")
    p.add_argument("--no-build", action="store_true")
    p.add_argument("--base", help="also run the steps against the server of this revision (git archive), side by side")
    p.add_argument("--rounds", type=int, default=1, help="with --base: pairs of runs (base, then this tree) for the medians")
    opts = p.parse_args()
    opts.steps = [int(x) for x in opts.steps.split(",") if x]
    opts.paces = [x for x in opts.paces.split(",") if x]
    if opts.self_check:
        opts.chaos, opts.kills, opts.chaos_tables, opts.step_seconds, opts.drain, opts.paces = True, 2, 20, 20, 20, ["full"]

    if not opts.no_build:
        build()
    work = os.path.join(opts.work, time.strftime("%Y%m%d-%H%M%S"))
    os.makedirs(work)
    print(f"work folder: {work}; {os.cpu_count()} cores, load average {os.getloadavg()[0]:.1f} at start "
          f"(the machine is shared: figures move with the other users' load)")
    if opts.chaos:
        ok = chaos(opts, work)
        print("fault run:", "nothing lost" if ok else "FAILED")
        return 0 if ok else 1
    if not opts.base:
        rows, check = load_steps(opts, work)
        return 0 if check["balanced"] else 1
    base_dll = build_base(opts.base, opts.work)
    runs = {"base": [], "tree": []}
    clean = True
    for r in range(opts.rounds):
        for kind, dll in (("base", base_dll), ("tree", None)):
            print(f"\n== round {r + 1}: {'server of ' + opts.base if kind == 'base' else 'this tree'}", flush=True)
            rows, check = load_steps(opts, os.path.join(work, f"{kind}-{r + 1}"), dll)
            runs[kind].append(rows)
            clean = clean and check["balanced"]
    print_compare(opts.base, runs)
    return 0 if clean else 1


def median(values):
    v = sorted(values)
    return (v[len(v) // 2] + v[(len(v) - 1) // 2]) / 2 if v else 0.0


def print_compare(base, runs):
    """Medians over the rounds, the base's and this tree's side by side, and their ratios (tree / base)."""
    figures = [("server CPU ms per table-second", lambda r: r["cpu_ms_per_table_s"]),
               ("server RSS KB per table", lambda r: r["rss_kb_per_table"]),
               ("server bytes allocated per event", lambda r: r["bytes_per_event"]),
               ("server CPU µs per event", lambda r: r["cpu_us_per_event"]),
               ("matches/min", lambda r: r["matches_per_min"]),
               ("tables at once", lambda r: r["running"])]
    print(f"\nside by side: {base} (base) against this tree, medians of {len(runs['tree'])} round(s), ratio = tree / base")
    print("| pace | tables | figure | base | tree | ratio | load average (base / tree) |")
    print("|---|---|---|---|---|---|---|")
    for i, first in enumerate(runs["tree"][0]):
        pace, tables = first["pace"], first["tables"]
        rows = {k: [rs[i] for rs in runs[k] if i < len(rs)] for k in runs}
        load = " / ".join(", ".join(f"{r['load']:.1f}" for r in rows[k]) for k in ("base", "tree"))
        kinds = sorted(set().union(*(r["acks_p99"] for r in rows["base"] + rows["tree"])))
        lines = figures + [(f"ack p99 ms {k}", lambda r, k=k: r["acks_p99"].get(k, 0.0)) for k in kinds]
        for name, f in lines:
            b, t = median([f(r) for r in rows["base"]]), median([f(r) for r in rows["tree"]])
            print(f"| {pace} | {tables} | {name} | {b:.3f} | {t:.3f} | {t / b if b else float('nan'):.2f} | {load} |")


if __name__ == "__main__":
    sys.exit(main())
