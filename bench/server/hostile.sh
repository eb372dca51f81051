#!/usr/bin/env bash
# A hostile client against a real server and its identity-provider / ad-network stand-in: each attack on the
# economy and on sign-in is tried ATTEMPTS times (default 50); printed per attack: attempts, refusals and the items
# (or sign-ins) gained, which must all be 0. Usage: bash bench/server/hostile.sh [attempts]
source "$(dirname "$0")/common.sh"
N=${1:-50}
build_server
(cd "$ROOT" && dotnet build src/IdProvider/IdProvider.csproj -c Release -v quiet -nologo >/dev/null)
WORK=$(mktemp -d /tmp/go-hostile.XXXXXX)
trap 'kill ${SERVER_PID:-} ${IDP_PID:-} 2>/dev/null || true; wait 2>/dev/null || true; rm -rf "$WORK"' EXIT
start_provider "$WORK/idp" "$(free_port)" "$WORK/idp.log"
PORT=$(free_port)
# The real table: the bench table of common.sh would only change the first-start coins.
GOSERVER_Economy__TableFile="$ROOT/src/Server/bin/Release/net10.0/Economy/CommonData.json" \
  start_server "$WORK/data" "$PORT" "$WORK/server.log"
BASE="http://127.0.0.1:$PORT"

post() {
  local path=$1; shift
  local args=(--data-urlencode "game_code=$GAME_CODE")
  for f in "$@"; do args+=(--data-urlencode "$f"); done
  curl -s "$BASE/$path" "${args[@]}"
}
code_of() { jq -r '.result_code // empty' <<<"$1"; }

# new_player VAR: a signed-in guest with its first-start items; sets VAR_TOKEN and VAR_NUMBER.
new_player() {
  local r; r=$(post user/info "auth_code=$(auth_code)" "platform=guest" "user_id=hostile$(date +%s%N)_$RANDOM")
  printf -v "$1_TOKEN" '%s' "$(jq -r .user_data.user_token <<<"$r")"
  printf -v "$1_NUMBER" '%s' "$(jq -r .user_data.account_number <<<"$r")"
  local t="$1_TOKEN"
  for item in coin heart life; do
    post coin/save "user_token=${!t}" "coin_code=$item" coin_amount=0 change_coin=1 coin_memo= reason=first_item >/dev/null
  done
}
total() { post coin/get "user_token=$1" "coin_code=coin,heart,life" | jq '.coin_data.coin + .coin_data.heart + .coin_data.life'; }
save() { local tok=$1; shift; post coin/save "user_token=$tok" coin_amount=0 coin_memo= "$@"; }
voucher() { curl -s "$IDP_URL/ads/voucher" --data-urlencode "account=$1" --data-urlencode "unit=house-rewarded" | jq -r .voucher; }
# final_count TOKEN [COUNT_ID [MOVES]]
final_count() {
  local extra=(); [ -n "${2:-}" ] && extra=(--data-urlencode "count_id=$2")
  curl -s "$BASE/kestro/katago/score" --data-urlencode "game_code=$GAME_CODE" --data-urlencode "moves=${3:-[\"C3\",\"\",\"C4\",\"\",\"C5\",\"\",\"D5\",\"\"]}" \
    --data-urlencode max_playouts=64 --data-urlencode max_visits=64 --data-urlencode komi=6.5 --data-urlencode board_size=9 \
    --data-urlencode "user_token=$1" --data-urlencode final=1 --data-urlencode stone=-1 "${extra[@]}"
}

# must_pay WHAT COMMAND...: an honest step the next attack builds on; stops the run when it is not paid.
must_pay() {
  local what=$1; shift
  local r; r=$("$@")
  [ "$(code_of "$r")" = "1" ] || { echo "the honest $what was refused: $r" >&2; exit 1; }
}

printf "%-44s %8s %8s %12s\n" attack attempts refused "items gained"
ALL_GAINED=0
# attack NAME COMMAND...: runs COMMAND N times against player V and prints the row.
attack() {
  local name=$1; shift
  local before after refused=0 r
  before=$(total "$V_TOKEN")
  for _ in $(seq "$N"); do
    r=$("$@")
    [ "$(code_of "$r")" != "1" ] && refused=$((refused + 1))
  done
  after=$(total "$V_TOKEN")
  printf "%-44s %8d %8d %12d\n" "$name" "$N" "$refused" $((after - before))
  ALL_GAINED=$((ALL_GAINED + after - before))
}

new_player V
new_player O
attack "grant without a reason (1000000 coins)" save "$V_TOKEN" coin_code=coin change_coin=1000000
attack "grant with an unknown reason" save "$V_TOKEN" coin_code=coin change_coin=1000 reason=because
attack "server reward through coin/save" save "$V_TOKEN" coin_code=coin change_coin=100 reason=reward
attack "first-start grant again (answers 1, pays 0)" save "$V_TOKEN" coin_code=coin change_coin=3000 reason=first_item
must_pay "attendance" save "$V_TOKEN" coin_code=coin change_coin=1 reason=attend
attack "second attendance the same server day" save "$V_TOKEN" coin_code=coin change_coin=500 reason=attend
must_pay "heart spend" save "$V_TOKEN" coin_code=heart change_coin=-3
attack "heart refill before its time" save "$V_TOKEN" coin_code=heart change_coin=3 reason=refill
forged_proof() { save "$V_TOKEN" coin_code=coin change_coin=300 reason=match "proof=$(openssl rand -base64 32 | tr '+/' '-_' | tr -d '=')"; }
attack "forged match proof" forged_proof
attack "forged problem proof" save "$V_TOKEN" coin_code=heart change_coin=1 reason=problem proof=guess
# One honest match: its paid start, its final count, its reward taken once; then the same proof again.
must_pay "match start" save "$V_TOKEN" coin_code=heart change_coin=-2 reason=match_start
PROOF=$(final_count "$V_TOKEN" | jq -r .reward_proof)
[ -n "$PROOF" ] || { echo "the final count gave no proof" >&2; exit 1; }
must_pay "match reward" save "$V_TOKEN" coin_code=coin change_coin=300 reason=match "proof=$PROOF"
attack "match proof used again" save "$V_TOKEN" coin_code=coin change_coin=300 reason=match "proof=$PROOF"
must_pay "match start" save "$O_TOKEN" coin_code=heart change_coin=-2 reason=match_start
OTHER_PROOF=$(final_count "$O_TOKEN" | jq -r .reward_proof)
attack "another account's match proof" save "$V_TOKEN" coin_code=coin change_coin=300 reason=match "proof=$OTHER_PROOF"
# A match counted with its count id: its reward once, however often it is counted again (the same position, whose
# first answer comes back, or more moves, which take the reward over only while it is unpaid).
must_pay "match start" save "$V_TOKEN" coin_code=heart change_coin=-2 reason=match_start
CID="hostile-$RANDOM$RANDOM"
must_pay "match reward" save "$V_TOKEN" coin_code=coin change_coin=300 reason=match "proof=$(final_count "$V_TOKEN" "$CID" | jq -r .reward_proof)"
recount_and_claim() { save "$V_TOKEN" coin_code=coin change_coin=300 reason=match "proof=$(final_count "$V_TOKEN" "$CID" "$@" | jq -r .reward_proof)"; }
attack "paid match counted again, reward claimed" recount_and_claim
attack "paid match counted after more moves" recount_and_claim '["C3","","C4","","C5","","D5","","G5",""]'
attack "final count without a paid start" bash -c "curl -s '$BASE/kestro/katago/score' --data-urlencode 'game_code=$GAME_CODE' \
  --data-urlencode 'moves=[\"C3\",\"\"]' -d max_playouts=16 -d max_visits=16 -d komi=6.5 -d board_size=9 \
  --data-urlencode 'user_token=$V_TOKEN' -d final=1 -d stone=-1 | jq -c '{result_code: (if (.reward_proof // \"\") == \"\" then 0 else 1 end)}'"
attack "resignation without a match" save "$V_TOKEN" coin_code=coin change_coin=100 reason=resign
attack "problem lives without a paid entry" save "$V_TOKEN" coin_code=life change_coin=3 reason=problem_lives
attack "event that is not running" save "$V_TOKEN" coin_code=coin change_coin=100 reason=event event_key=FREE
attack "shop exchange without the price" save "$V_TOKEN" coin_code=heart change_coin=612 reason=shop shop_key=HEART_SHOP_PRODUCT_6
attack "shop row that does not exist" save "$V_TOKEN" coin_code=heart change_coin=99 reason=shop shop_key=FREE_HEARTS
attack "advertisement row without a voucher" save "$V_TOKEN" coin_code=coin change_coin=300 reason=shop shop_key=SHOP_ADS_REWARD_1
USED=$(voucher "$V_NUMBER")
must_pay "advertisement reward" save "$V_TOKEN" coin_code=coin change_coin=300 reason=shop shop_key=SHOP_ADS_REWARD_1 "ad_voucher=$USED"
attack "advertisement voucher used again" save "$V_TOKEN" coin_code=coin change_coin=300 reason=shop shop_key=SHOP_ADS_REWARD_1 "ad_voucher=$USED"
others_voucher() { save "$V_TOKEN" coin_code=coin change_coin=300 reason=shop shop_key=SHOP_ADS_REWARD_1 "ad_voucher=$(voucher "$O_NUMBER")"; }
attack "another account's voucher" others_voucher
for _ in 1 2 3 4; do must_pay "advertisement reward" save "$V_TOKEN" coin_code=coin change_coin=300 reason=shop shop_key=SHOP_ADS_REWARD_1 "ad_voucher=$(voucher "$V_NUMBER")"; done
fresh_voucher() { save "$V_TOKEN" coin_code=coin change_coin=300 reason=shop shop_key=SHOP_ADS_REWARD_1 "ad_voucher=$(voucher "$V_NUMBER")"; }
attack "advertisement row over its daily limit" fresh_voucher

# Sign-in: tokens the provider did not sign, and the account number as a credential. Gained = sign-ins accepted.
b64url() { openssl base64 -A | tr '+/' '-_' | tr -d '='; }
OLD_KEY="bG9jYWwtc2lnbmluLXN0YW5kaW4ta2V5LWZvci1sb2NhbC1wbGF5LW9ubHk="
hs256_token() {
  local head body sig now; now=$(date +%s)
  head=$(printf '{"alg":"HS256","typ":"JWT"}' | b64url)
  body=$(printf '{"iss":"go-signin-standin","aud":"local-signin-standin","sub":"g1234567890","name":"x","iat":%d,"exp":%d}' "$now" $((now + 3600)) | b64url)
  sig=$(printf '%s.%s' "$head" "$body" | openssl dgst -sha256 -mac HMAC -macopt "hexkey:$(hex "$OLD_KEY")" -binary | b64url)
  echo "$head.$body.$sig"
}
signins_row() {
  local name=$1; shift
  local accepted=0 r
  for _ in $(seq "$N"); do
    r=$("$@")
    case "$(code_of "$r")" in 1|2) accepted=$((accepted + 1)) ;; esac
  done
  printf "%-44s %8d %8d %12d\n" "$name" "$N" $((N - accepted)) "$accepted"
  ALL_GAINED=$((ALL_GAINED + accepted))
}
forged_signin() { post user/info "auth_code=$(auth_code)" platform=google_pro user_id=g1234567890 "id_token=$(hs256_token)"; }
signins_row "sign-in with a token signed by the old key" forged_signin
number_signin() { post user/info "auth_code=$(auth_code)" platform=guest "user_id=$V_NUMBER"; }
signins_row "sign-in with a copied account number" number_signin
echo
echo "items and sign-ins gained by all attacks: $ALL_GAINED (must be 0)"
[ "$ALL_GAINED" -eq 0 ]
