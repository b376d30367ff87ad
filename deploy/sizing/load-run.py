#!/usr/bin/env python3
"""Sizing run: one Arena dedicated server on loopback with 1, 16, 64 and 128 headless bot players that keep
walking. For each tier it measures, over a steady window once every bot has a player, the server's frame time
(average and p99), the server process's CPU per player and the game bytes per second per player in and out.

Usage: python3 deploy/sizing/load-run.py [--tiers 1,16,64,128] [--window 10] [--out results.json]
Needs a built host (dotnet build src/Host); everything stays on 127.0.0.1."""

import argparse, json, os, re, signal, socket, subprocess, sys, tempfile, time, urllib.request

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
STATUS = re.compile(r"^orv-host server: status frame=(\d+) players=(\d+) connections=\d+ frame_avg_ms=(\S+) frame_p99_ms=(\S+) ")
LISTENING = re.compile(r"^orv-host server: Arena listening on \S+:(\d+) ")
TICKS = os.sysconf("SC_CLK_TCK")


def free_port():
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


def cpu_seconds(pid):
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / TICKS


def rss_mb(pid):
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            if line.startswith("VmRSS:"):
                return int(line.split()[1]) / 1024
    return 0.0


def scrape(port):
    text = urllib.request.urlopen(f"http://127.0.0.1:{port}/metrics", timeout=10).read().decode()
    values = {}
    for line in text.splitlines():
        if line and not line.startswith("#"):
            name, value = line.rsplit(" ", 1)
            values[name] = float(value)
    return values


def run_tier(dll, bots, window, data, server_cpu, bot_cpus):
    health = free_port()
    # The server gets a core of its own at a high priority, the bots the other cores at a low one: on a shared
    # machine the frame times then measure the server's work, not its wait for a core.
    server_prefix = ["taskset", "-c", server_cpu, "nice", "-n", "-15"] if server_cpu else []
    bot_prefix = (["taskset", "-c", bot_cpus] if bot_cpus else []) + ["nice", "-n", "10"]
    server = subprocess.Popen(server_prefix + ["dotnet", dll, "server", "Arena", "--port", "0", "--address", "127.0.0.1", "--discovery-port", "0",
                               "--health-port", str(health), "--status-every", "1", "--drain-seconds", "0",
                               "--max-connections-per-address", "1024"],
                              cwd=os.path.dirname(dll), stdin=subprocess.DEVNULL, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    lines = []
    port = None
    while port is None:
        line = server.stdout.readline()
        if not line:
            raise SystemExit("the server ended before it listened")
        m = LISTENING.match(line)
        port = m and m.group(1)
    os.set_blocking(server.stdout.fileno(), False)

    def read_status():
        while True:
            line = server.stdout.readline()
            if not line:
                return
            lines.append((time.monotonic(), line.strip()))

    players = []
    env = dict(os.environ, DOTNET_gcServer="0", DOTNET_TieredPGO="0")
    try:
        # Batches of 16, below the server's limit on connections logging in at once.
        for i in range(bots):
            players.append(subprocess.Popen(bot_prefix + ["dotnet", dll, "play", "Arena", "--connect", f"127.0.0.1:{port}", "--headless",
                                             "--bot", str(1000 + i), "--bot-points", "100000", "--data-dir", os.path.join(data, f"bot{bots}-{i}")],
                                            cwd=os.path.dirname(dll), stdin=subprocess.DEVNULL, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, env=env))
            if i % 16 == 15:
                time.sleep(2)
        deadline = time.monotonic() + 180
        while scrape(health).get("orv_server_players", 0) < bots:
            if time.monotonic() > deadline:
                raise SystemExit(f"only {scrape(health).get('orv_server_players')} of {bots} players joined")
            time.sleep(0.5)
        print(f"  {bots} players in; warming up", file=sys.stderr, flush=True)
        time.sleep(6)
        read_status()
        t0, c0, m0 = time.monotonic(), cpu_seconds(server.pid), scrape(health)
        time.sleep(window)
        t1, c1, m1 = time.monotonic(), cpu_seconds(server.pid), scrape(health)
        time.sleep(0.2)
        read_status()
        rss = rss_mb(server.pid)
        bot_rss = sum(rss_mb(p.pid) for p in players[:4]) / min(4, len(players))
        bot_cpu = sum(cpu_seconds(p.pid) for p in players[:4]) / min(4, len(players))
    finally:
        for p in players:
            p.send_signal(signal.SIGTERM)
        for p in players:
            try:
                p.wait(30)
            except subprocess.TimeoutExpired:
                p.kill()
        server.send_signal(signal.SIGTERM)
        try:
            server.wait(60)
        except subprocess.TimeoutExpired:
            server.kill()

    dt = t1 - t0
    frames = m1["orv_server_frame_seconds_count"] - m0["orv_server_frame_seconds_count"]
    work = m1["orv_server_frame_seconds_sum"] - m0["orv_server_frame_seconds_sum"]
    # Status lines inside the window, each over the last five seconds of frames.
    p99s = [float(STATUS.match(l).group(4)) for t, l in lines if t0 + 4 <= t <= t1 + 0.5 and STATUS.match(l)]
    return {
        "players": bots,
        "seconds": round(dt, 2),
        "frames_per_second": round(frames / dt, 1),
        "frame_avg_ms": round(1000 * work / frames, 3),
        "frame_p99_ms": round(max(p99s), 3) if p99s else None,
        "server_cpu_cores": round((c1 - c0) / dt, 3),
        "server_cpu_ms_per_frame": round(1000 * (c1 - c0) / frames, 3),
        "cpu_per_player_ms_per_s": round(1000 * (c1 - c0) / dt / bots, 3),
        "in_bytes_per_s_per_player": round((m1["orv_server_received_bytes_total"] - m0["orv_server_received_bytes_total"]) / dt / bots, 1),
        "out_bytes_per_s_per_player": round((m1["orv_server_sent_bytes_total"] - m0["orv_server_sent_bytes_total"]) / dt / bots, 1),
        "in_messages_per_s_per_player": round((m1["orv_server_received_messages_total"] - m0["orv_server_received_messages_total"]) / dt / bots, 1),
        "out_messages_per_s_per_player": round((m1["orv_server_sent_messages_total"] - m0["orv_server_sent_messages_total"]) / dt / bots, 1),
        "budget_drops": m1["orv_server_budget_dropped_messages_total"] + m1["orv_server_budget_dropped_datagrams_total"],
        "server_rss_mb": round(rss, 1),
        "bot_rss_mb": round(bot_rss, 1),
        "bot_cpu_seconds_each": round(bot_cpu, 2),
    }


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--tiers", default="1,16,64,128")
    parser.add_argument("--window", type=float, default=10)
    parser.add_argument("--configuration", default="Release")
    parser.add_argument("--out", default=None)
    parser.add_argument("--server-cpu", default=str(os.cpu_count() - 1), help="the CPU the server runs on ('' for any)")
    parser.add_argument("--bot-cpus", default=f"0-{os.cpu_count() - 2}", help="the CPUs the bots run on ('' for any)")
    args = parser.parse_args()
    dll = os.path.join(ROOT, "src", "Host", "bin", args.configuration, "net10.0", "orv-host.dll")
    if not os.path.exists(dll):
        raise SystemExit(f"no host at {dll}: dotnet build src/Host -c {args.configuration}")
    results = []
    load_at_start = os.getloadavg()[0]
    with tempfile.TemporaryDirectory(prefix="orv-load-") as data:
        for tier in [int(t) for t in args.tiers.split(",")]:
            print(f"tier {tier}: starting", file=sys.stderr, flush=True)
            result = run_tier(dll, tier, args.window, data, args.server_cpu, args.bot_cpus)
            print(json.dumps(result), flush=True)
            results.append(result)
    report = {"machine": {"cores": os.cpu_count(), "cpu": cpu_model(), "load_at_start": load_at_start},
              "server_cpu": args.server_cpu, "bot_cpus": args.bot_cpus, "tiers": results}
    if args.out:
        with open(args.out + ".tmp", "w") as f:
            json.dump(report, f, indent=2)
        os.replace(args.out + ".tmp", args.out)


def cpu_model():
    with open("/proc/cpuinfo") as f:
        for line in f:
            if line.startswith("model name"):
                return line.split(":", 1)[1].strip()
    return "?"


if __name__ == "__main__":
    main()
