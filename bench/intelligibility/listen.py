#!/usr/bin/python3
"""The objective listener of the intelligibility benchmark: Debian's pocketsphinx with its US English model, asked
which word of a list it heard (a JSGF grammar of the whole list).

  listen.py serve --grammar NAME=WORDFILE ... [--jobs N]
      reads lines "ID<TAB>GRAMMAR<TAB>CLIP" on standard input (CLIP: raw mono 16-bit 16 kHz samples) and writes
      "ID<TAB>HEARD" for each, in the order they finish; an empty HEARD when it heard none of the words.
  listen.py recorded --grammar-words WORDFILE
      the listener checked on recorded speech: the read sentences of pocketsphinx-testdata, cut into words by
      forced alignment, each word scored against a grammar of the word file plus the sentences' words; prints
      "recorded<TAB>RIGHT<TAB>WORDS<TAB>GRAMMAR SIZE<TAB>MISSES".
"""
import array
import multiprocessing
import os
import random
import sys
import tempfile
import wave

MODEL = '/usr/share/pocketsphinx/model/en-us'
RECORDED = '/usr/share/pocketsphinx/test/data/librivox'


def read_words(path):
    """The words of a word file: one a line, lines starting with "#" left out."""
    with open(path, encoding='utf-8') as f:
        return [line.strip() for line in f if line.strip() and not line.startswith('#')]


def pronunciations():
    entries = {}
    with open(os.path.join(MODEL, 'cmudict-en-us.dict'), encoding='utf-8') as f:
        for line in f:
            word = line.split(None, 1)[0]
            entries.setdefault(word.split('(')[0], []).append(line)
    return entries


def write_grammar(folder, name, words, entries):
    """A grammar of the words and a dictionary of their pronunciations only (a word the dictionary lacks would stop
    the decoder, so it is left out and said)."""
    distinct = list(dict.fromkeys(words))
    known = [w for w in distinct if w in entries]
    missing = len(distinct) - len(known)
    if missing:
        print(f'listen: {missing} words of {name} are not in the listener\'s dictionary and are left out', file=sys.stderr)
    gram = os.path.join(folder, name + '.gram')
    with open(gram, 'w', encoding='utf-8') as f:
        f.write('#JSGF V1.0;\ngrammar words;\npublic <word> = ' + ' | '.join(known) + ' ;\n')
    return gram, known


def decoder(dictionary):
    from pocketsphinx import Decoder
    config = Decoder.default_config()
    config.set_string('-hmm', os.path.join(MODEL, 'en-us'))
    config.set_string('-dict', dictionary)
    config.set_string('-logfn', os.devnull)
    return Decoder(config)


def heard(dec, search, samples):
    dec.set_search(search)
    dec.start_utt()
    dec.process_raw(samples, False, True)
    dec.end_utt()
    hyp = dec.hyp()
    return hyp.hypstr.strip() if hyp is not None else ''


def quiet_room(samples, rng):
    """The listening condition the synthesised words get in the benchmark (there in C#, before they are sent):
    peak at -3 dBFS, 0.3 s of padding either side, white noise 50 dB below the peak."""
    x = array.array('h', samples)
    peak = max(1, max(abs(v) for v in x))
    target = 32767 * 10 ** (-3 / 20)
    noise = target * 10 ** (-50 / 20)
    pad = [0] * (16000 * 3 // 10)
    out = array.array('h', (max(-32768, min(32767, round(v + rng.gauss(0, noise))))
                            for v in pad + [s * target / peak for s in x] + pad))
    return out.tobytes()


# ---------- serve ----------

_worker = None


def _start(dictionary, grammars):
    global _worker
    _worker = decoder(dictionary)
    for name, gram in grammars.items():
        _worker.set_jsgf_file(name, gram)


def _decode(line):
    ident, grammar, clip = line.rstrip('\n').split('\t')
    with open(clip, 'rb') as f:
        samples = f.read()
    return ident + '\t' + heard(_worker, grammar, samples)


def serve(args):
    jobs = max(1, os.cpu_count() // 2)
    lists = {}
    i = 0
    while i < len(args):
        if args[i] == '--jobs':
            jobs = int(args[i + 1])
            i += 2
        elif args[i] == '--grammar':
            name, path = args[i + 1].split('=', 1)
            lists[name] = read_words(path)
            i += 2
        else:
            sys.exit(f'listen: unknown argument {args[i]}')
    entries = pronunciations()
    folder = tempfile.mkdtemp(prefix='vop-listen-')
    grammars, words = {}, set()
    for name, listed in lists.items():
        grammars[name], known = write_grammar(folder, name, listed, entries)
        words.update(known)
    dictionary = os.path.join(folder, 'words.dict')
    with open(dictionary, 'w', encoding='utf-8') as f:
        for w in sorted(words):
            f.writelines(entries[w])
    print('ready', flush=True)
    with multiprocessing.Pool(jobs, _start, (dictionary, grammars)) as pool:
        for result in pool.imap_unordered(_decode, sys.stdin, chunksize=2):
            print(result, flush=True)


# ---------- recorded ----------

def recorded(args):
    grammar_words = []
    if args[:1] == ['--grammar-words']:
        grammar_words = read_words(args[1])
    sentences = []
    with open(os.path.join(RECORDED, 'transcription'), encoding='utf-8') as f:
        for line in f:
            text, ident = line.rsplit('(', 1)
            words = [w for w in text.split() if w not in ('<s>', '</s>')]
            sentences.append((ident.strip().rstrip(')'), words))
    entries = pronunciations()
    folder = tempfile.mkdtemp(prefix='vop-recorded-')
    every = grammar_words + [w for _, ws in sentences for w in ws]
    gram, known = write_grammar(folder, 'all', every, entries)
    dictionary = os.path.join(folder, 'words.dict')
    with open(dictionary, 'w', encoding='utf-8') as f:
        for w in sorted(set(known)):
            f.writelines(entries[w])
    dec = decoder(dictionary)
    dec.set_jsgf_file('all', gram)
    right = total = 0
    misses = []
    rng = random.Random(22)
    for ident, words in sentences:
        with wave.open(os.path.join(RECORDED, ident + '.wav'), 'rb') as w:
            assert w.getframerate() == 16000 and w.getsampwidth() == 2 and w.getnchannels() == 1
            samples = w.readframes(w.getnframes())
        # Forced alignment: the sentence itself as the only thing the decoder may hear, for each word's span.
        name = 'align-' + ident
        sentence = os.path.join(folder, name + '.gram')
        with open(sentence, 'w', encoding='utf-8') as f:
            f.write('#JSGF V1.0;\ngrammar sentence;\npublic <s> = ' + ' '.join(words) + ' ;\n')
        dec.set_jsgf_file(name, sentence)
        dec.set_search(name)
        dec.start_utt()
        dec.process_raw(samples, False, True)
        dec.end_utt()
        spans = [(s.word.split('(')[0], s.start_frame, s.end_frame) for s in dec.seg()
                 if s.word not in ('<s>', '</s>', '<sil>', '[NOISE]') and not s.word.startswith('++')]
        for word, start, end in spans:
            cut = samples[start * 160 * 2:(end + 1) * 160 * 2]
            got = heard(dec, 'all', quiet_room(cut, rng))
            total += 1
            if got == word:
                right += 1
            else:
                misses.append(f'{word}>{got or "-"}')
    print(f'recorded\t{right}\t{total}\t{len(set(known))}\t{" ".join(misses)}', flush=True)


if __name__ == '__main__':
    if len(sys.argv) < 2 or sys.argv[1] not in ('serve', 'recorded'):
        sys.exit(__doc__)
    (serve if sys.argv[1] == 'serve' else recorded)(sys.argv[2:])
