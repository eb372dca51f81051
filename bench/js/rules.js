// @sabaki/go-board on the C# benchmark's games: node rules.js GAMES_FILE
// GAMES_FILE: {"size":19,"games":[[p, ...], ...]} with p = row * size + column, -1 a pass. After every move the
// side to move's legality is taken as analyzeMove on every empty point (capturing, suicide, ko), the work the
// C# scan does with its lock read-back. Prints one JSON line with microseconds per scan.
const fs = require('fs')
const Board = require('@sabaki/go-board')

const {size, games} = JSON.parse(fs.readFileSync(process.argv[2], 'utf8'))

function run(list) {
  let scanNs = 0n, midNs = 0n, scans = 0, mid = 0, legal = 0
  for (const game of list) {
    let board = Board.fromDimensions(size)
    let sign = 1
    for (let m = 0; m < game.length; m++) {
      const p = game[m]
      if (p >= 0) board = board.makeMove(sign, [p % size, Math.floor(p / size)])
      sign = -sign
      const t0 = process.hrtime.bigint()
      for (let y = 0; y < size; y++)
        for (let x = 0; x < size; x++) {
          if (board.signMap[y][x] !== 0) continue
          const a = board.analyzeMove(sign, [x, y])
          if (!a.suicide && !a.ko) legal++
        }
      const dt = process.hrtime.bigint() - t0
      scanNs += dt
      scans++
      if (m >= 100 && m < 200) { midNs += dt; mid++ }
    }
  }
  return {scans, usPerScan: Number(scanNs) / scans / 1000, usPerScanMid: mid ? Number(midNs) / mid / 1000 : 0, legal}
}

run(games.slice(0, Math.min(20, games.length))) // warm-up
console.log(JSON.stringify(run(games)))
