#!/usr/bin/env python3
"""An independent peer for the sealed envelope, used by the interoperability test.

open KEYFILE   reads an envelope on stdin, opens it with the PEM private key in KEYFILE and
               writes the payload bytes to stdout; exits 2 when the signature does not verify.
seal KEYFILE   reads payload bytes on stdin and writes an envelope sealed for the public-key
               text in KEYFILE, signed with a fresh 1024-bit key; byte arrays of the sender's
               key are written as JSON arrays of numbers.
"""
import base64
import json
import os
import sys

from cryptography.hazmat.primitives import hashes, serialization
from cryptography.hazmat.primitives.asymmetric import padding, rsa
from cryptography.hazmat.primitives.ciphers import Cipher, algorithms, modes
from cryptography.exceptions import InvalidSignature

BLOCK = 16


def key_bytes(value):
    if isinstance(value, str):
        return base64.b64decode(value)
    return bytes(v & 0xFF for v in value)


def read_public(text):
    obj = json.loads(text)
    e = int.from_bytes(key_bytes(obj["Exponent"]), "big")
    n = int.from_bytes(key_bytes(obj["Modulus"]), "big")
    return rsa.RSAPublicNumbers(e, n).public_key()


def iso10126_pad(data):
    count = BLOCK - len(data) % BLOCK
    return data + os.urandom(count - 1) + bytes([count])


def iso10126_unpad(data):
    count = data[-1]
    if not 1 <= count <= BLOCK or count > len(data):
        raise ValueError("bad padding")
    return data[:-count]


OAEP = padding.OAEP(mgf=padding.MGF1(hashes.SHA1()), algorithm=hashes.SHA1(), label=None)


def open_envelope(private_key, text):
    env = json.loads(text)
    message = base64.b64decode(env["message"])
    iv = base64.b64decode(env["iv"])
    n = int(env["encryption_data_length"])
    m = int(env["signed_data_length"])
    c, k = message[:n], message[n:]
    key = private_key.decrypt(k, OAEP)
    dec = Cipher(algorithms.AES(key), modes.CBC(iv)).decryptor()
    d = iso10126_unpad(dec.update(c) + dec.finalize())
    s, p = d[:m], d[m:]
    sender = read_public(env["transmiter_public_key"])
    try:
        sender.verify(s, p, padding.PKCS1v15(), hashes.SHA256())
    except InvalidSignature:
        return None
    return p


def seal(recipient, payload):
    signer = rsa.generate_private_key(public_exponent=65537, key_size=1024)
    s = signer.sign(payload, padding.PKCS1v15(), hashes.SHA256())
    key = os.urandom(32)
    iv = os.urandom(16)
    enc = Cipher(algorithms.AES(key), modes.CBC(iv)).encryptor()
    c = enc.update(iso10126_pad(s + payload)) + enc.finalize()
    k = recipient.encrypt(key, OAEP)
    nums = signer.public_key().public_numbers()
    sender_text = json.dumps({
        "Exponent": list(nums.e.to_bytes((nums.e.bit_length() + 7) // 8, "big")),
        "Modulus": list(nums.n.to_bytes((nums.n.bit_length() + 7) // 8, "big")),
    })
    return json.dumps({
        "message": base64.b64encode(c + k).decode(),
        "iv": base64.b64encode(iv).decode(),
        "transmiter_public_key": sender_text,
        "encryption_data_length": str(len(c)),
        "signed_data_length": str(len(s)),
    })


def main():
    command, key_file = sys.argv[1], sys.argv[2]
    with open(key_file, "rb") as f:
        key_data = f.read()
    data = sys.stdin.buffer.read()
    if command == "open":
        private_key = serialization.load_pem_private_key(key_data, password=None)
        payload = open_envelope(private_key, data.decode("utf-8"))
        if payload is None:
            sys.exit(2)
        sys.stdout.buffer.write(payload)
    elif command == "seal":
        sys.stdout.write(seal(read_public(key_data.decode("utf-8")), data))
    else:
        sys.exit("unknown command")


if __name__ == "__main__":
    main()
