-- wrk script: POSTs the forms of the server paths. BENCH_KIND picks the path, BENCH_TOKENS a file of tokens.
-- With BENCH_CONFIRMED set, each thread (one connection per thread) appends the request_id of every change the
-- server confirmed to BENCH_CONFIRMED.<thread>, for the fault run.
local kind = os.getenv("BENCH_KIND") or "bare"
local tokens = {}
for line in io.lines(os.getenv("BENCH_TOKENS")) do tokens[#tokens + 1] = line end
local confirmedPath = os.getenv("BENCH_CONFIRMED")

local threads = {}
local nextId = 1
function setup(thread)
  thread:set("tid", nextId)
  nextId = nextId + 1
  table.insert(threads, thread)
end

local game = "game_code=com.quorvan.kestro"
local data = '{"last_use_timestamp":638000000000,"acc_play_time":12345,"acc_coin_count":-300,"acc_heart_count":-20,' ..
  '"acc_all_ad_view_count":3,"acc_match_count":17,"acc_quiz_count":40,"acc_reward_ad_view_count":2,' ..
  '"receive_event_list":["EV1","EV2"],"acc_judgement_count":9}'
local function enc(s) return (s:gsub("[^%w%-_%.~]", function(c) return string.format("%%%02X", string.byte(c)) end)) end
local encData = enc(data)

local counter = 0
-- Each run's request ids differ from the last run's: a warm-up's ids repeated would be answered from the stored answer,
-- without the write the figure is meant to measure.
local runTag = os.getenv("BENCH_RUN") or ""
local lastId = nil
local out = nil
local headers = { ["Content-Type"] = "application/x-www-form-urlencoded" }

function init(args)
  if confirmedPath then out = io.open(confirmedPath .. "." .. tid, "a") end
end

function request()
  counter = counter + 1
  local token
  if confirmedPath then token = tokens[(tid - 1) % #tokens + 1] else token = tokens[(counter + tid) % #tokens + 1] end
  local body
  if kind == "coin_get" then
    body = game .. "&user_token=" .. token .. "&coin_code=coin%2Cheart%2Clife"
  elseif kind == "coin_save" then
    lastId = runTag .. "t" .. tid .. "-" .. counter
    body = game .. "&user_token=" .. token .. "&coin_code=coin&coin_amount=0&change_coin=-1&coin_memo=bench&request_id=" .. lastId
  elseif kind == "game_get" then
    body = game .. "&user_token=" .. token .. "&game_key=item_data%2Cattend_data%2Cshop_data"
  elseif kind == "game_save" then
    body = game .. "&user_token=" .. token .. "&game_key=item_data&game_memo=bench&game_data=" .. encData
  else
    body = game .. "&user_token=" .. token .. "&coin_code=coin%2Cheart%2Clife"
  end
  local path = kind == "coin_get" and "/coin/get" or kind == "coin_save" and "/coin/save" or kind == "game_save" and "/game/save"
    or kind == "game_get" and "/game/get" or "/bare"
  return wrk.format("POST", path, headers, body)
end

if confirmedPath then
  function response(status, hdrs, body)
    if status == 200 and lastId and body:find('"result_code":1,', 1, true) then
      out:write(lastId .. "\n")
      out:flush()
    end
    lastId = nil
  end
end
