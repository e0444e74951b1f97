# Computes the known answers of CryptoTests and RequestHeadersTests with an implementation independent of .NET
# (Python hashlib and the cryptography package). Run by hand: python3 message_cipher_vectors.py
import base64, hashlib
from cryptography.hazmat.primitives.ciphers import Cipher, algorithms, modes
from cryptography.hazmat.primitives import padding

def block(text):
    b = text.encode('utf-8')[:16]
    return b + b'\0' * (16 - len(b))

def enc(key, text, seed):
    p = padding.PKCS7(128).padder()
    data = p.update(text.encode('utf-8')) + p.finalize()
    e = Cipher(algorithms.AES(block(key)), modes.CBC(block(seed))).encryptor()
    return base64.b64encode(e.update(data) + e.finalize()).decode()

KEY = "Qm7vRk2xWp9dLs4N"
UID = "0123456789abcdef0123456789abcdef"
UID2 = "0123456789abcdeffedcba9876543210"
cases = [("", "abc"), ("hello", "abc"), ("hello", "abc\0"), (UID, UID), (UID2, UID), (UID, UID2),
         ("1,234.50", "5d41402abc4b2a76b9719d911017c592"), ("résumé ✈", "aaaaaaaaaaaaaaaé"), ("résumé ✈", "aaaaaaaaaaaaaaa\u00c3")]
for t, s in cases:
    print(repr(t), repr(s), enc(KEY, t, s))
body = '{"mode":"RANK","uid":"%s","userNickname":"P12345678901234","score":"x","coin":"y","totalScore":"z","check":"","guestHash":"","version":"1.0","versionCode":"1"}' % UID
print("body", body)
print("md5 body", hashlib.md5(body.encode()).hexdigest())
ct = enc(KEY, body, "5d41402abc4b2a76b9719d911017c592")
print("enc body", ct)
print("md5 enc body", hashlib.md5(ct.encode()).hexdigest())
