#!/bin/bash
# Prints, once a second until the process ends: the time, the cores it used over that second
# (user + system time from /proc/PID/stat) and its resident memory in MiB (/proc/PID/status).
#   bench/Murnavi.Load.Realtime/sample-process.sh PID > cpu.txt
pid=$1
tck=$(getconf CLK_TCK)
prev=$(awk '{print $14+$15}' /proc/$pid/stat) || exit 1
while sleep 1; do
  cur=$(awk '{print $14+$15}' /proc/$pid/stat 2>/dev/null) || break
  rss=$(awk '/VmRSS/{print $2}' /proc/$pid/status 2>/dev/null) || break
  awk -v t="$(date +%s)" -v d=$((cur - prev)) -v k=$tck -v r=$rss 'BEGIN { printf "%s %.2f %d\n", t, d / k, r / 1024 }'
  prev=$cur
done
