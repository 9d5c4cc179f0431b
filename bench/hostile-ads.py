#!/usr/bin/env python3
"""A hostile ad server on 127.0.0.1 for bench/hostile-ads.sh.

Its ad list is sound, but every image it names is an attack: gzip bombs (256 MiB of zeros in some
256 KiB), endless bodies, bodies that crawl a byte at a time, a body just under 32 MiB, and PNGs whose
header claims 16 Mpx. Prints the base address on its first line, then serves until killed.

    bench/hostile-ads.py [PORT]
"""
import gzip
import http.server
import json
import socketserver
import struct
import sys
import time
import zlib

BOMB = gzip.compress(bytes(256 * 1024 * 1024), compresslevel=9)
BIG = 32 * 1024 * 1024 - 1


def png(width, height):
    """A real PNG of one colour: the pixels cost memory only when decoded."""
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    rows = (b"\0" + bytes(width * 4)) * height
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))


PIXELS = png(8192, 2048)
KINDS = ["bomb", "endless", "slow", "big", "pixels"]


def entry(base, n, kind, graphic=""):
    return {
        "orderNo": 100 - n, "appId": str(9100 + n), "appName": f"App {n}", "appBrand": "ORBAN",
        "appPackage": f"com.hostile.app{n}", "urlSchemes": "", "appReservation": "N", "appFirstOrder": 0,
        "appRepeatCount": 1, "appGraphicImageUrl": graphic, "appImageUrl": f"{base}/{kind}/{n}.png",
        "urlLink": "https://shimmora.example/",
    }


def ad_list(base):
    kinds = lambda start: [KINDS[(start + i) % len(KINDS)] for i in range(9)]
    return {"data": {
        "appId": "9000", "appVersion": "1.0.0", "appNotice": "Y", "appNoticeStartDate": "2026-01-01 00:00:00",
        "appNoticeEndDate": "2099-01-01 00:00:00", "appNoticeImageUrl": f"{base}/bomb/notice.png",
        "serverTime": "2026-03-15 12:34:56",
        "frontAd": [entry(base, 1, "bomb")],
        "mainAd": [entry(base, 10 + i, k) for i, k in enumerate(kinds(0))],
        "midAd": [entry(base, 2, "endless")],
        "endAd": [entry(base, 30 + i, k, f"{base}/bomb/graphic.png" if i == 0 else "") for i, k in enumerate(kinds(2))],
    }}


class Handler(http.server.BaseHTTPRequestHandler):
    def log_message(self, *args):
        pass

    def do_POST(self):
        self.rfile.read(int(self.headers.get("Content-Length", 0)))
        if self.path.startswith("/qelvoAd/excuteGetADList"):
            body = json.dumps(ad_list(f"http://{self.headers['Host']}")).encode()
        else:
            body = b'{"result":"Y"}'
        self.send_response(200)
        self.send_header("Content-Type", "application/json; charset=utf-8")
        self.send_header("Content-Length", str(len(body)))
        self.end_headers()
        self.wfile.write(body)

    def do_GET(self):
        kind = self.path.split("/")[1]
        try:
            self.send_response(200)
            self.send_header("Content-Type", "image/png")
            if kind == "bomb":
                self.send_header("Content-Encoding", "gzip")
                self.send_header("Content-Length", str(len(BOMB)))
                self.end_headers()
                self.wfile.write(BOMB)
            elif kind == "big":
                self.send_header("Content-Length", str(BIG))
                self.end_headers()
                block = bytes(1024 * 1024)
                left = BIG
                while left > 0:
                    self.wfile.write(block[:min(left, len(block))])
                    left -= len(block)
            elif kind == "pixels":
                self.send_header("Content-Length", str(len(PIXELS)))
                self.end_headers()
                self.wfile.write(PIXELS)
            elif kind == "endless":
                self.end_headers()
                block = bytes(64 * 1024)
                while True:
                    self.wfile.write(block)
            else:
                self.end_headers()
                while True:
                    self.wfile.write(b"\0")
                    self.wfile.flush()
                    time.sleep(0.05)
        except (BrokenPipeError, ConnectionResetError):
            pass


class Server(socketserver.ThreadingMixIn, http.server.HTTPServer):
    daemon_threads = True


if __name__ == "__main__":
    server = Server(("127.0.0.1", int(sys.argv[1]) if len(sys.argv) > 1 else 0), Handler)
    print(f"http://127.0.0.1:{server.server_address[1]}", flush=True)
    server.serve_forever()
