// @sabaki/sgf's parse over the same texts the C# benchmark reads: node sgf.js LIST_FILE SECONDS
// LIST_FILE holds one UTF-8 text file per line. Prints one JSON line; only the bytes of texts that parsed count.
const fs = require('fs')
const sgf = require('@sabaki/sgf')

const [listFile, secondsText] = process.argv.slice(2)
const seconds = Number(secondsText || 2)
const texts = fs.readFileSync(listFile, 'utf8').split('\n').filter(Boolean).map(p => fs.readFileSync(p, 'utf8'))

function parseAll() {
  let parsed = 0, bytes = 0, nodes = 0
  for (const t of texts) {
    let trees
    try {
      trees = sgf.parse(t)
    } catch (e) {
      continue
    }
    if (!trees || trees.length === 0) continue
    parsed++
    bytes += Buffer.byteLength(t, 'utf8')
    const stack = [...trees]
    while (stack.length) {
      const n = stack.pop()
      nodes++
      for (const c of n.children) stack.push(c)
    }
  }
  return {parsed, bytes, nodes}
}

const counts = parseAll() // warm-up and counts
let rounds = 0
const start = process.hrtime.bigint()
let elapsed = 0
do {
  parseAll()
  rounds++
  elapsed = Number(process.hrtime.bigint() - start) / 1e9
} while (elapsed < seconds)
console.log(JSON.stringify({files: texts.length, parsed: counts.parsed, bytes: counts.bytes, nodes: counts.nodes,
  mbps: counts.bytes * rounds / elapsed / 1e6}))
